using Novaro.Runtime.Logging;
using Novaro.Player.Resources;

namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Brings live objects up to a new description table without restarting the chapter: an object
    /// whose node types take the change in place (<see cref="NodeDescription.UpdateInPlace"/>; groups and
    /// anchors take new places and scales) is patched; one that changed otherwise is rebuilt after what its new description needs has loaded, the story
    /// paused meanwhile. An object whose description id left the table keeps what it has.
    /// <paramref name="onFinish"/> runs once at the end, also when the reload fails part way (the
    /// objects not reached keep their old state). Main thread; the rebuild runs from the cache's
    /// completion.
    /// </summary>
    public void LiveUpdateDescriptions(Action? onFinish)
    {
        var reload = new Reload(onFinish);
        try
        {
            var updates = new List<(SceneObject Object, NodeDescription Description)>();
            if (_objects is not null)
            {
                foreach (var o in _objects.Values.ToArray())
                {
                    var updated = GetDescription(o.Description?.id);
                    if (updated is null)
                        continue;
                    var node = o.Root.FindChild(updated.id);
                    if (PartialUpdate(node, o.Description, updated))
                        o.Description = updated;
                    else
                        updates.Add((o, updated));
                }
            }

            if (updates.Count == 0)
            {
                reload.Finish();
                return;
            }

            reload.WasPlaying = Engine.Engine.IsPlaying();
            if (reload.WasPlaying)
                Engine.Engine.Pause(true);

            // Without a cache (no batch applied yet) nothing can load: the reload ends with those objects unchanged.
            var cache = Resources as ResourceCache ?? throw new InvalidOperationException("no resource cache to load into");
            foreach (var (o, updated) in updates)
            {
                var vars = new Dictionary<string, string>(StringComparer.Ordinal);
                PreloadTree(cache, null, updated, vars);
                foreach (var command in o.SetObjectVars)
                {
                    if (command.variables is null)
                        continue;
                    foreach (var (key, value) in command.variables)
                        vars[key] = value;
                    PreloadTree(cache, null, updated, vars);
                }
            }

            cache.Load(() => Rebuild(updates, cache, reload));
        }
        catch (Exception e)
        {
            // The reload is abandoned and play goes on as it was.
            reload.Finish();
            Faults.Contain(e, "Scene: preparing a description reload", Loop);
        }
    }

    private void Rebuild(List<(SceneObject Object, NodeDescription Description)> updates, ResourceCache cache, Reload reload)
    {
        try
        {
            foreach (var (o, updated) in updates)
            {
                o.Description = updated;
                var visible = o.IsVisible;
                o.Root.Destroy();
                o.SetVisible(visible);
                BuildNodes(cache, updated, o.Root, o.Variables);
                UpdateZORder(o.Root, ObjectZSpacing);
                ApplyObjectColour(o);
            }
        }
        catch (Exception e)
        {
            // The objects not rebuilt yet keep their old nodes.
            reload.Finish();
            Faults.Contain(e, "Scene: rebuilding reloaded objects", Loop);
            return;
        }

        reload.Finish();
    }

    /// <summary>
    /// Applies the change from <paramref name="old"/> to <paramref name="updated"/> to <paramref name="node"/>
    /// in place where that is enough; true when no rebuild is needed. Descriptions of another id or run-time
    /// type always rebuild; otherwise the description's node type decides
    /// (<see cref="NodeDescription.UpdateInPlace"/>).
    /// </summary>
    public static bool PartialUpdate(NodeInstance? node, NodeDescription? old, NodeDescription? updated)
    {
        if (old is null || updated is null || old.GetType() != updated.GetType()
            || !string.Equals(old.id, updated.id, StringComparison.Ordinal))
            return false;
        return old.UpdateInPlace(node, updated);
    }

    /// <summary>
    /// The in-place check of a description that picks a child by a variable: the same variable and the same
    /// values, each child updating in place under <paramref name="node"/>.
    /// </summary>
    public static bool UpdateVariantsInPlace(NodeInstance? node, IVariantsDescription old, IVariantsDescription updated)
    {
        if (!string.Equals(old.VariableName, updated.VariableName, StringComparison.Ordinal))
            return false;
        var oldValues = old.Values;
        var newValues = updated.Values;
        if ((oldValues is null) != (newValues is null) || (oldValues is not null && newValues is not null && oldValues.Count != newValues.Count))
            return false;
        if (newValues is null)
            return true;
        var group = node as TransformNodeInstance;
        foreach (var (value, child) in newValues)
        {
            if (!oldValues!.TryGetValue(value, out var oldChild))
                return false;
            if (!PartialUpdate(group?.FindChild(child?.id), oldChild, child))
                return false;
        }

        return true;
    }

    /// <summary>One reload's ending: resumes a story it paused and calls back, once.</summary>
    private sealed class Reload(Action? onFinish)
    {
        public bool WasPlaying;
        private bool _finished;

        public void Finish()
        {
            if (_finished)
                return;
            _finished = true;
            if (WasPlaying)
                Engine.Engine.Pause(false);
            onFinish?.Invoke();
        }
    }
}
