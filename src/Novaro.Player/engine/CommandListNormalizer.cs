using Novaro.Player.Engine.Commands;

namespace Novaro.Player.Engine;

/// <summary>
/// Rewrites a state's command list before the modules see it: old commands are brought up to date
/// and every <see cref="Content"/> line becomes a <see cref="Text"/> shown from the start of its
/// segment plus a <see cref="WaitInput"/> at the line's own time.
/// </summary>
public static class CommandListNormalizer
{
    /// <summary>
    /// Answers a new array (null for null). <paramref name="nextStateId"/> is the id of the
    /// chapter's following state, or null for the last state. Legacy fixes change commands in place.
    /// </summary>
    public static Command[]? NormalizeCommands(Command[]? commands, string? nextStateId)
    {
        if (commands == null)
            return null;
        var list = new List<Command?>(commands);
        var k = 0;
        var i = 0;
        while (i < list.Count)
        {
            var c = list[i];
            if (c is LegacyCommand legacy)
            {
                c = legacy.LegacyFix();
                list[i] = c;
            }

            if (c == null)
            {
                i++;
                continue;
            }

            if (c is InteractiveCommand)
            {
                k = i + 1;
                i++;
                continue;
            }

            if (c is Commands.Content content)
            {
                var text = new Text
                {
                    speaker = content.speaker,
                    text = content.text,
                    startTime = list[k]?.startTime ?? content.startTime,
                };
                list.Insert(k, text);
                var wait = new WaitInput
                {
                    id = content.id,
                    startTime = content.startTime,
                    nextID = i + 2 < list.Count ? list[i + 2]?.id : nextStateId,
                };
                list[i + 1] = wait;
                k = i + 2;
                i += 2;
                continue;
            }

            i++;
        }

        // Absent elements are kept out: no module can apply them.
        return list.Where(c => c != null).ToArray()!;
    }
}
