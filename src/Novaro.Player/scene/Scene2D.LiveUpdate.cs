using Novaro.Runtime.Logging;
using Novaro.Player.Resources;

namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Brings live objects up to a new description table without restarting the chapter: an object
    /// whose description changed only in group or anchor places and scales is patched in place; one
    /// that changed otherwise is rebuilt after what its new description needs has loaded, the story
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
                    var updated = GetDescription(o.description?.id);
                    if (updated is null)
                        continue;
                    var node = o.root.FindChild(updated.id);
                    if (PartialUpdate(node, o.description, updated))
                        o.description = updated;
                    else
                        updates.Add((o, updated));
                }
            }

            if (updates.Count == 0)
            {
                reload.Finish();
                return;
            }

            reload.wasPlaying = Engine.Engine.IsPlaying();
            if (reload.wasPlaying)
                Engine.Engine.Pause(true);

            // Without a cache (no batch applied yet) nothing can load: the reload ends with those objects unchanged.
            var cache = resources as ResourceCache ?? throw new InvalidOperationException("no resource cache to load into");
            foreach (var (o, updated) in updates)
            {
                var vars = new Dictionary<string, string>(StringComparer.Ordinal);
                PreloadTree(cache, null, updated, vars);
                foreach (var command in o.setObjectVars)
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
                o.description = updated;
                var visible = o.IsVisible;
                o.root.Destroy();
                o.SetVisible(visible);
                BuildNodes(cache, updated, o.root, o.variables);
                UpdateZORder(o.root, ObjectZSpacing);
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
    /// in place where that is enough; true when no rebuild is needed. Groups and anchors take new places and
    /// scales (groups with the same number of children, checked one by one; anchors on the same layer);
    /// variants with the same variable and the same values are checked child by child; any other
    /// description must be equal in type and every public field. Places already applied stay when a
    /// later check answers false; the rebuild then replaces the nodes anyway.
    /// </summary>
    public static bool PartialUpdate(NodeInstance? node, NodeDescription? old, NodeDescription? updated)
    {
        if (updated is null || !string.Equals(old?.id, updated.id, StringComparison.Ordinal))
            return false;

        if (old is TransformNode.Description oldGroup && updated is TransformNode.Description newGroup)
        {
            if ((oldGroup.children is null) != (newGroup.children is null)
                || (oldGroup.children is { } a && newGroup.children is { } b && a.Count != b.Count))
                return false;
            var group = node as TransformNodeInstance;
            if (group is not null)
            {
                if (oldGroup.x != newGroup.x)
                    group.SetX(newGroup.x);
                if (oldGroup.y != newGroup.y)
                    group.SetY(newGroup.y);
                if (oldGroup.scale != newGroup.scale)
                    group.SetScale(newGroup.scale);
            }

            if (newGroup.children is null)
                return true;
            for (var i = 0; i < newGroup.children.Count; i++)
            {
                var child = newGroup.children[i];
                var childNode = group?.FindChild(child?.id);
                if (!PartialUpdate(childNode, oldGroup.children![i], child))
                    return false;
            }

            return true;
        }

        if (old is IVariantsDescription oldVariants && updated is IVariantsDescription newVariants && old.GetType() == updated.GetType())
        {
            if (!string.Equals(oldVariants.VariableName, newVariants.VariableName, StringComparison.Ordinal))
                return false;
            var oldValues = oldVariants.Values;
            var newValues = newVariants.Values;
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

        if (old is AnchorNode.Description oldAnchor && updated is AnchorNode.Description newAnchor)
        {
            if (!string.Equals(oldAnchor.layer, newAnchor.layer, StringComparison.Ordinal))
                return false;
            if (node is not AnchorNodeInstance anchor)
                return true;
            if (oldAnchor.x != newAnchor.x)
                anchor.SetX(newAnchor.x);
            if (oldAnchor.y != newAnchor.y)
                anchor.SetY(newAnchor.y);
            if (oldAnchor.scale != newAnchor.scale)
                anchor.SetScale(newAnchor.scale);
            return true;
        }

        return old is not null && IsEqual<NodeDescription>(old, updated);
    }

    /// <summary>One reload's ending: resumes a story it paused and calls back, once.</summary>
    private sealed class Reload(Action? onFinish)
    {
        public bool wasPlaying;
        private bool _finished;

        public void Finish()
        {
            if (_finished)
                return;
            _finished = true;
            if (wasPlaying)
                Engine.Engine.Pause(false);
            onFinish?.Invoke();
        }
    }
}
