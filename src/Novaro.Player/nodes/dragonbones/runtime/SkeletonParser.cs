/*
 * Turns the dictionaries and lists of a skeleton file into typed armature data, resolving bone and
 * slot names to list indices on the way. Parse is the way in: it hands each newly named armature
 * to ParseArmature, which reads bones first, then slots, skins, IK constraints and animations,
 * because the later sections look up what the earlier ones filled. ParseDisplay and ParseMesh
 * build the skins' displays, and ParseAnimation builds timelines through Frames, Track and
 * RotateTrack. A set of unplayed feature names is passed down from Parse and ends in one warning.
 * Broken structure throws, while an IK constraint or timeline that names an unknown bone or slot
 * is passed over.
 */
using Novaro.Player.Nodes.Skeletal;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// Reads a skeleton file's tree (data version 5.5 and later) into <see cref="SkeletonData"/>. Counts are
/// bounded and bone parents must resolve without cycles; anything else throws
/// <see cref="DragonBonesFormatException"/>. Features this player does not play (other constraints, events,
/// sounds, nested armatures) are left out with one warning per file.
/// </summary>
public static class SkeletonParser
{
    /// <summary>The most bones, slots or displays one armature may have.</summary>
    public const int MaxItems = 4096;

    public static SkeletonData Parse(Dictionary<string, object?> root, string name)
    {
        var data = new SkeletonData(name);
        // Sorted and free of duplicates, so parsing the same file again gives the same warning
        // text.
        var unread = new SortedSet<string>(StringComparer.Ordinal);
        var rate = root.Num("frameRate");
        foreach (var a in root.List("armature").Maps())
        {
            var armatureName = a.Str("name") ?? "";
            // The first armature of a name wins. A later one is not parsed at all, so it can
            // neither throw nor add to the warning.
            if (data.Armatures.ContainsKey(armatureName))
                continue;
            var armature = ParseArmature(a, armatureName, rate, unread);
            data.Armatures[armatureName] = armature;
            data.ArmatureNames.Add(armatureName);
        }

        // Every armature is parsed again for each node built from it; one warning per skeleton is enough.
        if (unread.Count > 0)
            Log.WarningOnce($"DragonBones skeleton \"{root.Str("name") ?? name}\": not played: {string.Join(", ", unread)}");
        return data;
    }

    private static ArmatureData ParseArmature(Dictionary<string, object?> a, string name, float fileRate, SortedSet<string> unread)
    {
        var armature = new ArmatureData(name);
        var rate = a.Num("frameRate", fileRate);
        // Falls back from the armature's rate to the file's, then to 24: 0 in the armature and 30
        // in the file give 30. The result must stay above zero because ParseAnimation divides by
        // it.
        armature.FrameRate = rate > 0f ? rate : fileRate > 0f ? fileRate : 24f;
        if (a.Has("path") || a.Has("transform") || a.Has("constraint"))
            unread.Add("constraints other than IK");

        var bones = a.List("bone") ?? [];
        // Checked on the raw list before anything is built, so entries that would be skipped as
        // duplicates count too.
        if (bones.Count > MaxItems)
            throw new DragonBonesFormatException($"armature \"{name}\" has {bones.Count} bones, more than {MaxItems}");
        // Parent names by bone index, in step with armature.Bones. They are resolved only after
        // this loop, since a bone may be listed before its parent; a skipped duplicate must be
        // left out of both lists.
        var parents = new List<string?>();
        foreach (var b in bones.Maps())
        {
            var boneName = b.Str("name") ?? "";
            if (armature.FindBone(boneName) is not null)
                continue;
            var bone = new BoneData(boneName, armature.Bones.Count) { Transform = TransformData.Read(b.Map("transform")), Length = b.Num("length") };
            if (!b.Flag("inheritTranslation", true) || !b.Flag("inheritRotation", true) || !b.Flag("inheritScale", true) || !b.Flag("inheritReflection", true))
                unread.Add("bones that drop what they inherit (posed as if they kept it)");
            armature.Bones.Add(bone);
            parents.Add(b.Str("parent"));
        }

        for (var i = 0; i < armature.Bones.Count; i++)
        {
            // A bone that names no parent keeps the Parent it was created with; Order ends its
            // upward walk at a negative one.
            if (parents[i] is not { } p)
                continue;
            var parent = armature.BoneIndex(p);
            if (parent < 0)
                throw new DragonBonesFormatException($"bone \"{armature.Bones[i].Name}\" names an unknown parent \"{p}\"");
            armature.Bones[i].Parent = parent;
        }

        armature.BoneOrder = Order(armature.Bones);

        var slots = a.List("slot") ?? [];
        if (slots.Count > MaxItems)
            throw new DragonBonesFormatException($"armature \"{name}\" has {slots.Count} slots, more than {MaxItems}");
        foreach (var s in slots.Maps())
        {
            var slotName = s.Str("name") ?? "";
            if (armature.Slots.Exists(x => x.Name == slotName))
                continue;
            var bone = armature.BoneIndex(s.Str("parent"));
            if (s.Str("blendMode") is { } blend && blend != "normal")
                unread.Add("slot blend modes");
            // A slot without a known bone fails the whole parse, unlike an IK constraint, which is
            // just dropped.
            if (bone < 0)
                throw new DragonBonesFormatException($"slot \"{slotName}\" names an unknown bone \"{s.Str("parent")}\"");
            // The index passed here equals the slot's position in the list, and ParseAnimation
            // keys slot timelines by it.
            armature.Slots.Add(new SlotData(slotName, armature.Slots.Count, bone)
            {
                DisplayIndex = (int)s.Num("displayIndex", 0f),
                Colour = SlotColour.Read(s.Map("color")),
            });
        }

        // Counts over all skins and slots of the armature together, so 4096 displays pass and the
        // next one throws, however they are divided.
        var displays = 0;
        foreach (var k in a.List("skin").Maps())
        {
            var skin = new SkinData(k.Str("name") ?? "");
            foreach (var ks in k.List("slot").Maps())
            {
                var list = new List<DisplayData?>();
                foreach (var item in ks.List("display") ?? [])
                {
                    if (++displays > MaxItems)
                        throw new DragonBonesFormatException($"armature \"{name}\" has more than {MaxItems} displays");
                    // An entry that is not a map still takes its place as null; leaving it out
                    // would shift the later displays away from the indices that slots and display
                    // timelines use.
                    list.Add(item is Dictionary<string, object?> d ? ParseDisplay(d, armature, unread) : null);
                }

                // If a skin lists the same slot name twice the last list wins, where repeated
                // bones, slots and animations keep the first.
                skin.Slots[ks.Str("name") ?? ""] = list;
            }

            armature.Skins.Add(skin);
        }

        // Prefers the first skin that is unnamed or called "default", then the first of any name;
        // null when the armature has no skins.
        armature.DefaultSkin = armature.Skins.Find(s => s.Name is "" or "default") ?? armature.Skins.FirstOrDefault();

        foreach (var ik in a.List("ik").Maps())
        {
            var bone = armature.BoneIndex(ik.Str("bone"));
            var target = armature.BoneIndex(ik.Str("target"));
            if (bone < 0 || target < 0)
                continue;
            // Out-of-range settings are pulled in, not refused: a chain of 3 becomes 1 and a
            // weight of 1.5 becomes 1.
            armature.IkConstraints.Add(new IkConstraintData(ik.Str("name") ?? "", bone, target, Math.Clamp((int)ik.Num("chain"), 0, 1),
                ik.Flag("bendPositive", true), Math.Clamp(ik.Num("weight", 1f), 0f, 1f)));
        }

        foreach (var an in a.List("animation").Maps())
        {
            var animation = ParseAnimation(an, armature, unread);
            // The name joins the ordered list only if the dictionary took the animation, which
            // keeps the two in step when a name repeats.
            if (armature.Animations.TryAdd(animation.Name, animation))
                armature.AnimationNames.Add(animation.Name);
        }

        return armature;
    }

    /// <summary>Parents before children; a cycle throws.</summary>
    private static int[] Order(List<BoneData> bones)
    {
        var order = new List<int>(bones.Count);
        // Per bone: 0 not visited, 1 on the chain being walked, 2 placed in the order.
        var state = new byte[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            // Walk up to the first placed ancestor, then place the chain top-down.
            var chain = new List<int>();
            var b = i;
            while (b >= 0 && state[b] != 2)
            {
                // Finished chains are wholly 2, so meeting a 1 means this walk has come back to
                // itself: with A under B and B under A, the walk from A marks both and then finds
                // A again.
                if (state[b] == 1)
                    throw new DragonBonesFormatException($"the parents of bone \"{bones[b].Name}\" form a cycle");
                state[b] = 1;
                chain.Add(b);
                b = bones[b].Parent;
            }

            // The chain runs from child to ancestor, hence the reverse loop. If bone 0 hangs on 2
            // and 2 on root 1, the chain is 0, 2, 1 and the order becomes 1, 2, 0.
            for (var k = chain.Count - 1; k >= 0; k--)
            {
                state[chain[k]] = 2;
                order.Add(chain[k]);
            }
        }

        return [.. order];
    }

    private static DisplayData? ParseDisplay(Dictionary<string, object?> d, ArmatureData armature, SortedSet<string> unread)
    {
        var type = d.Str("type") ?? "image";
        var name = d.Str("name");
        var path = d.Str("path") ?? name;
        var pivot = d.Map("pivot");
        switch (type)
        {
            case "image":
                return new DisplayData
                {
                    Name = name, Path = path, Type = DisplayType.Image, Transform = TransformData.Read(d.Map("transform")),
                    PivotX = pivot.Num("x", 0.5f), PivotY = pivot.Num("y", 0.5f),
                };
            case "mesh":
                return ParseMesh(d, name, path, armature);
            default:
                unread.Add(type == "armature" ? "nested armatures" : type + " displays");
                // Kept as an entry with no picture data, so the displays after it hold their
                // indices.
                return new DisplayData { Name = name, Path = path, Type = DisplayType.Other };
        }
    }

    private static DisplayData ParseMesh(Dictionary<string, object?> d, string? name, string? path, ArmatureData armature)
    {
        var vertices = Floats(d.List("vertices"));
        var count = vertices.Length / 2;
        if (count > SkeletonMeshBuilder.MaxVertices)
            throw new DragonBonesFormatException($"mesh \"{name}\" has {count} vertices");
        var uvs = Floats(d.List("uvs"));
        // Indices beyond the last vertex are clamped to it: with 4 vertices, 9 becomes 3. The
        // lines below then cut an incomplete last triangle, so 8 indices become 6.
        var triangles = (d.List("triangles") ?? []).Select(t => (ushort)Math.Clamp(JsonTree.ToFloat(t), 0, Math.Max(0, count - 1))).ToArray();
        if (triangles.Length % 3 != 0)
            triangles = triangles[..(triangles.Length - triangles.Length % 3)];
        (int, float)[][]? weights = null;
        Dictionary<int, BoneTransform>? inverse = null;
        if (d.List("weights") is { Count: > 0 } w)
        {
            // Weighted vertices are in the skin's bind space: per vertex a bone count, then bone and weight pairs.
            var raw = Floats(w);
            var slotPose = Matrix(Floats(d.List("slotPose")), 0);
            weights = new (int, float)[count][];
            var at = 0;
            for (var v = 0; v < count; v++)
            {
                var n = at < raw.Length ? Math.Max(0, (int)raw[at++]) : 0;
                // Limits the count to the pairs that are left, so a short list cannot be read past
                // its end. For 2, 0, 0.5, 1, 0.5, 1, 3, 1 the first vertex takes two pairs and the
                // second one, bone 3 with weight 1; further vertices get none.
                n = Math.Min(n, (raw.Length - at) / 2);
                var influences = new (int, float)[n];
                for (var k = 0; k < n; k++, at += 2)
                    influences[k] = (Math.Clamp((int)raw[at], 0, Math.Max(0, armature.Bones.Count - 1)), raw[at + 1]);
                weights[v] = influences;
                // Runs for vertices without influences too, so the whole mesh ends up in one
                // space. Overwriting is possible because Floats made a new array.
                var (x, y) = slotPose.Apply(vertices[2 * v], vertices[2 * v + 1]);
                vertices[2 * v] = x;
                vertices[2 * v + 1] = y;
            }

            inverse = [];
            var poses = Floats(d.List("bonePose"));
            // Each record is seven numbers, a bone index and then its six matrix values; an
            // incomplete last record is ignored.
            for (var i = 0; i + 6 < poses.Length; i += 7)
            {
                var m = Matrix(poses, i + 1);
                inverse[(int)poses[i]] = Invert(m);
            }
        }

        return new DisplayData
        {
            Name = name, Path = path, Type = DisplayType.Mesh, Vertices = vertices, Uvs = uvs, Triangles = triangles,
            Weights = weights, InverseBindPoses = inverse, Transform = TransformData.Read(d.Map("transform")),
        };
    }

    /// <summary>
    /// The file stores the matrix axis by axis while BoneTransform takes it row by row, so the
    /// second and third values swap places. Too few values give the identity.
    /// </summary>
    private static BoneTransform Matrix(float[] v, int at) =>
        at + 5 < v.Length ? new BoneTransform(v[at], v[at + 2], v[at + 1], v[at + 3], v[at + 4], v[at + 5]) : BoneTransform.Identity;

    /// <summary>
    /// Inverts the 2×2 part, then carries the negated offset through it: scale 2 with offset (10,
    /// 4) becomes scale 0.5 with offset (−5, −2). A matrix that cannot be inverted gives the
    /// identity.
    /// </summary>
    internal static BoneTransform Invert(BoneTransform m)
    {
        var det = m.Determinant;
        if (det == 0f || !float.IsFinite(det))
            return BoneTransform.Identity;
        var a = m.D / det;
        var b = -m.B / det;
        var c = -m.C / det;
        var dd = m.A / det;
        return new BoneTransform(a, b, c, dd, -(a * m.X + b * m.Y), -(c * m.X + dd * m.Y));
    }

    private static float[] Floats(List<object?>? list) => list is null ? [] : list.Select(JsonTree.ToFloat).ToArray();

    private static AnimationData ParseAnimation(Dictionary<string, object?> an, ArmatureData armature, SortedSet<string> unread)
    {
        var rate = armature.FrameRate;
        var frames = Duration(an);
        // Frames become seconds, so 60 frames at 24 per second last 2.5. A negative play count is
        // stored as 0.
        var animation = new AnimationData(an.Str("name") ?? "", frames > 0f ? frames / rate : 0f, Math.Max(0, (int)an.Num("playTimes", 1f)));
        if (an.Has("frame") || an.Has("event"))
            unread.Add("events and sounds");
        if (an.Has("ffd") || an.Has("zOrder"))
            unread.Add("mesh deform and draw order timelines");
        foreach (var bt in an.List("bone").Maps())
        {
            var bone = armature.BoneIndex(bt.Str("name"));
            if (bone < 0)
                continue;
            var timeline = new BoneTimeline
            {
                Translate = Track(bt.List("translateFrame"), 2, rate, f => [f.Num("x"), f.Num("y")]),
                Rotate = RotateTrack(bt.List("rotateFrame"), rate),
                Scale = Track(bt.List("scaleFrame"), 2, rate, f => [f.Num("x", 1f), f.Num("y", 1f)]),
            };
            animation.Bones[bone] = timeline;
        }

        foreach (var st in an.List("slot").Maps())
        {
            var slot = armature.Slots.Find(s => s.Name == st.Str("name"));
            if (slot is null)
                continue;
            // Display values are indices, so that track is stepped and carries no easing or curve;
            // colours keep theirs.
            animation.Slots[slot.Index] = new SlotTimeline
            {
                Display = Track(st.List("displayFrame"), 1, rate, f => [f.Num("value", 0f)], stepped: true),
                Colour = Track(st.List("colorFrame"), 4, rate, f =>
                {
                    var c = SlotColour.Read(f.Map("value"));
                    return [c.R, c.G, c.B, c.A];
                }),
            };
        }

        return animation;
    }

    /// <summary>A stored length in frames: 1 when absent; a number too large to be finite counts as 0, as a negative one does.</summary>
    private static float Duration(Dictionary<string, object?> map) =>
        map.TryGetValue("duration", out var raw) && raw is double d && !double.IsFinite((float)d) ? 0f : map.Num("duration", 1f);

    /// <summary>
    /// Each tuple holds the duration in frames, the easing, the curve and the values. A null easing
    /// keeps a frame without "tweenEasing" distinct from one that stores 0.
    /// </summary>
    private static List<(float, float?, float[]?, float[])> Frames(List<object?>? list, Func<Dictionary<string, object?>, float[]> values, bool stepped)
    {
        var frames = new List<(float, float?, float[]?, float[])>();
        foreach (var f in list.Maps())
        {
            float? easing = stepped || !f.Has("tweenEasing") ? null : f.Num("tweenEasing");
            var curve = stepped ? null : f.List("curve")?.Select(JsonTree.ToFloat).ToArray();
            frames.Add((Duration(f), easing, curve, values(f)));
        }

        return frames;
    }

    private static FrameTrack? Track(List<object?>? list, int width, float rate, Func<Dictionary<string, object?>, float[]> values, bool stepped = false)
    {
        var frames = Frames(list, values, stepped);
        return frames.Count == 0 ? null : new FrameTrack(width, frames, rate);
    }

    /// <summary>Rotations turn the short way to the next frame unless "clockwise" asks for whole turns in a direction.</summary>
    private static FrameTrack? RotateTrack(List<object?>? list, float rate)
    {
        // Frames walks the same maps in the same order, so maps[i] is the source of frames[i]; the
        // tuples do not carry "clockwise".
        var maps = list.Maps().ToList();
        var frames = Frames(list, f => [f.Num("rotate"), f.Num("skew")], stepped: false);
        if (frames.Count == 0)
            return null;
        for (var i = 1; i < frames.Count; i++)
        {
            // Already rewritten by the previous pass, so angles run on past 180 instead of
            // wrapping: 170, −170, −150 become 170, 190, 210.
            var previous = frames[i - 1].Item4[0];
            var delta = BoneTransform.AngleDelta(previous, frames[i].Item4[0]);
            // Taken from the earlier frame, which governs the turn leading away from it. With a
            // short way of −90, 1 gives 270 and 2 gives 630; with 90, −1 gives −270 and −2 gives
            // −630.
            var clockwise = maps[i - 1].Num("clockwise");
            if (clockwise > 0f)
                delta = (delta < 0f ? delta + 360f : delta) + 360f * (clockwise - 1f);
            else if (clockwise < 0f)
                delta = (delta > 0f ? delta - 360f : delta) + 360f * (clockwise + 1f);
            frames[i].Item4[0] = previous + delta;
        }

        return new FrameTrack(2, frames, rate);
    }
}
