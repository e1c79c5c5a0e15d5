/*
 * Parses a Spine skeleton's JSON text into one SkeletonData, checking names, counts and numbers on
 * the way. Read parses the text, makes a private reader for that one call and runs ReadRoot, which
 * goes through bones, slots, IK constraints, skins and animations in that order, because each
 * section looks up by name what the earlier ones added to _data. Linked meshes are collected in
 * _linked while skins are read and filled in before the animations, whose deform keys need
 * finished geometry. The small helpers at the end (Items, Array, Props, Floats, Num, Bool, Str)
 * take a place string beside the element, so that Fail can name the spot. Features that are
 * recognised but not supported go into _unread, which Read turns into one warning.
 */
using System.Globalization;
using System.Text.Json;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// Reads skeleton JSON of major version 4 into <see cref="SkeletonData"/>, with attachments bound to
/// the regions of the given atlases. Bounds every count and length; a fault throws
/// <see cref="SpineFormatException"/> naming the file and the place ("bones[3].parent"). What is not read
/// (transform, path and physics constraints, events, clipping and the other attachment kinds) is
/// warned once per skeleton.
/// </summary>
public sealed class SkeletonJson
{
    public const int MaxBones = 4096;
    public const int MaxSlots = 4096;
    /// <summary>
    /// Counted over all skins together, not for each skin or slot.
    /// </summary>
    public const int MaxAttachments = 4096;
    /// <summary>
    /// Triangle indices are stored as ushort, so with at most 65535 vertices the highest index is
    /// 65534 and the cast in ReadMesh loses nothing.
    /// </summary>
    public const int MaxMeshVertices = 65535;
    /// <summary>
    /// Limit for one JSON list, 1,048,576 entries, checked by Array and Floats before they allocate
    /// their result.
    /// </summary>
    public const int MaxArrayLength = 1 << 20;
    /// <summary>
    /// Counted in characters of the string, 33,554,432 of them, and checked before parsing starts.
    /// </summary>
    public const int MaxTextLength = 32 << 20;

    private readonly string _file;
    private readonly IReadOnlyList<Atlas> _atlases;
    /// <summary>
    /// Names of features met but not supported. A set, so a feature used by a hundred slots is
    /// named once, and sorted, so the warning reads the same whatever order the file lists them in.
    /// </summary>
    private readonly SortedSet<string> _unread = new(StringComparer.Ordinal);
    private readonly SkeletonData _data;
    /// <summary>
    /// Running total for MaxAttachments, raised by AddSkin for each entry, including kinds such as
    /// clipping that yield no attachment.
    /// </summary>
    private int _attachments;
    /// <summary>
    /// Linked meshes waiting for their geometry. The parent may stand in a skin that is read later,
    /// so ReadAttachment records the names here and ResolveLinkedMeshes looks them up when all
    /// skins are known. Skin is null when the file names none, and Place is kept for the error
    /// message.
    /// </summary>
    private readonly List<(MeshAttachment Mesh, string Parent, string? Skin, int Slot, bool Follow, string Place)> _linked = [];

    /// <summary>
    /// Private because a reader holds the state of one file: its totals, pending links and
    /// half-built data must not carry over to another. Read makes a new one for each call.
    /// </summary>
    private SkeletonJson(string file, IReadOnlyList<Atlas> atlases)
    {
        _file = file;
        _atlases = atlases;
        _data = new SkeletonData { Name = file };
    }

    /// <summary>Reads <paramref name="json"/> (from <paramref name="file"/>, named in errors and warnings).</summary>
    public static SkeletonData Read(string json, string file, IReadOnlyList<Atlas> atlases)
    {
        // Comes first so that an overlong text is refused before the parser spends memory on it.
        if (json.Length > MaxTextLength)
            throw new SpineFormatException($"Spine skeleton {file}: longer than {MaxTextLength} characters");
        JsonDocument doc;
        try
        {
            // Nesting deeper than 32 levels makes the parser throw a JsonException, which the
            // catch below reports like any other syntax error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            // The parser counts lines from zero, so one is added to match what an editor shows.
            throw new SpineFormatException($"Spine skeleton {file}: line {(ex.LineNumber ?? 0) + 1}: {ex.Message}");
        }

        // The elements handed around while reading are views into the document and fail once it is
        // disposed, so all reading is finished inside this block. What goes into SkeletonData is
        // copied out as strings, floats and arrays.
        using (doc)
        {
            var reader = new SkeletonJson(file, atlases);
            reader.ReadRoot(doc.RootElement);
            if (reader._unread.Count > 0)
                Log.Warning($"Spine skeleton {file}: not read (drawn without them): {string.Join(", ", reader._unread)}");
            return reader._data;
        }
    }

    /// <summary>
    /// Runs the sections in dependency order: slots name bones, IK constraints name bones, skins
    /// name slots, and animations name all of these. Moving a section ahead of one it refers to
    /// would turn valid names into "unknown" faults. A missing section counts as empty.
    /// </summary>
    private void ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail("", "the top level is not an object");
        // The version is checked when it is present as a string: the part before the first dot
        // must be exactly "4". A file without that entry goes on to be read.
        if (root.TryGetProperty("skeleton", out var info) && info.ValueKind == JsonValueKind.Object
            && info.TryGetProperty("spine", out var version) && version.ValueKind == JsonValueKind.String)
        {
            var v = version.GetString() ?? "";
            var major = v.Split('.')[0];
            if (major != "4")
                throw Fail("skeleton.spine", $"version {v} is not 4.x");
        }

        _data.Atlases.AddRange(_atlases);
        foreach (var (i, bone) in Items(root, "bones", MaxBones))
            ReadBone(bone, $"bones[{i}]");
        foreach (var (i, slot) in Items(root, "slots", MaxSlots))
            ReadSlot(slot, $"slots[{i}]");
        foreach (var (i, ik) in Items(root, "ik", MaxBones))
            ReadIk(ik, $"ik[{i}]");
        // An empty list adds no note, so the warning names these constraints only when the file
        // really has some.
        foreach (var key in new[] { "transform", "path", "physics" })
        {
            if (root.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
                _unread.Add(key + " constraints");
        }

        if (root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Object && events.EnumerateObject().Any())
            _unread.Add("events");
        ReadSkins(root);
        // Must follow the last skin and precede the animations: ReadDeformKeys takes the mesh's
        // DeformLength and vertices, which a linked mesh gets here.
        ResolveLinkedMeshes();
        if (root.TryGetProperty("animations", out var animations))
        {
            if (animations.ValueKind != JsonValueKind.Object)
                throw Fail("animations", "not an object");
            foreach (var a in animations.EnumerateObject())
                ReadAnimation(a.Name, a.Value, $"animations.{a.Name}");
        }
    }

    /// <summary>
    /// Adds one bone whose index is its place in the list. A parent is looked up among the bones
    /// already added, so parents have lower indices than their children; Skeleton relies on that
    /// both when it builds its Bone array and when UpdateWorldFrom walks the list once from front
    /// to back.
    /// </summary>
    private void ReadBone(JsonElement e, string place)
    {
        var name = Str(e, "name", place) ?? throw Fail(place + ".name", "missing");
        BoneData? parent = null;
        if (Str(e, "parent", place) is { } parentName)
            parent = _data.FindBone(parentName) ?? throw Fail(place + ".parent", $"'{parentName}' is unknown or listed after the bone");
        else if (_data.Bones.Count > 0)
            throw Fail(place + ".parent", "only the first bone may be the root");
        // The count before adding is the new bone's index, so the Add at the end must stay the one
        // place where the list grows. Left-out numbers take the neutral value: 0 for offsets and
        // angles, 1 for scales.
        var bone = new BoneData(_data.Bones.Count, name, parent)
        {
            Length = Num(e, "length", 0, place),
            X = Num(e, "x", 0, place),
            Y = Num(e, "y", 0, place),
            Rotation = Num(e, "rotation", 0, place),
            ScaleX = Num(e, "scaleX", 1, place),
            ScaleY = Num(e, "scaleY", 1, place),
            ShearX = Num(e, "shearX", 0, place),
            ShearY = Num(e, "shearY", 0, place),
        };
        // The mode may stand under either key; "inherit" wins when both are present, and with
        // neither the bone inherits normally.
        var inherit = Str(e, "inherit", place) ?? Str(e, "transform", place) ?? "normal";
        bone.Inherit = inherit switch
        {
            "normal" => BoneInherit.Normal,
            "onlyTranslation" => BoneInherit.OnlyTranslation,
            "noRotationOrReflection" => BoneInherit.NoRotationOrReflection,
            "noScale" => BoneInherit.NoScale,
            "noScaleOrReflection" => BoneInherit.NoScaleOrReflection,
            _ => throw Fail(place + ".inherit", $"unknown mode '{inherit}'"),
        };
        // These modes are stored on the bone but still named in the warning, as their result is
        // not exact.
        if (bone.Inherit is BoneInherit.NoRotationOrReflection or BoneInherit.NoScale or BoneInherit.NoScaleOrReflection)
            _unread.Add("exact " + inherit + " inheritance");
        _data.Bones.Add(bone);
    }

    /// <summary>
    /// Adds one slot, with its place in the list as index. That index is the key for attachments in
    /// skins, for slot timelines and for draw orders, and list order is the setup draw order. The
    /// attachment name is kept as text, since skins are read later.
    /// </summary>
    private void ReadSlot(JsonElement e, string place)
    {
        var name = Str(e, "name", place) ?? throw Fail(place + ".name", "missing");
        var boneName = Str(e, "bone", place) ?? throw Fail(place + ".bone", "missing");
        var bone = _data.FindBone(boneName) ?? throw Fail(place + ".bone", $"unknown bone '{boneName}'");
        var slot = new SlotData(_data.Slots.Count, name, bone)
        {
            AttachmentName = Str(e, "attachment", place),
        };
        if (Str(e, "color", place) is { } color)
            slot.Color = ParseColor(color, true, place + ".color");
        // The blend mode is not stored in SlotData; a mode other than "normal" is just noted for
        // the warning.
        if (Str(e, "blend", place) is { } blend && blend != "normal")
            _unread.Add("slot blend modes");
        if (e.TryGetProperty("dark", out _))
            _unread.Add("dark slot colours");
        _data.Slots.Add(slot);
    }

    private void ReadIk(JsonElement e, string place)
    {
        var name = Str(e, "name", place) ?? throw Fail(place + ".name", "missing");
        var bones = new List<BoneData>();
        // The limit of 3 lets a list of three through to the check below, which gives the clearer
        // message about one or two bones; four or more stop in Items.
        foreach (var (i, b) in Items(e, "bones", 3, place))
        {
            var boneName = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw Fail($"{place}.bones[{i}]", "not a name");
            bones.Add(_data.FindBone(boneName) ?? throw Fail($"{place}.bones[{i}]", $"unknown bone '{boneName}'"));
        }

        if (bones.Count is < 1 or > 2)
            throw Fail(place + ".bones", "an IK constraint takes one or two bones");
        // For a pair, the child has the higher index, so Skeleton can recompute from the first
        // bone's index after applying the constraint and be sure to reach the second.
        if (bones.Count == 2 && bones[1].Parent != bones[0])
            throw Fail(place + ".bones", "the second bone must be the first one's child");
        var targetName = Str(e, "target", place) ?? throw Fail(place + ".target", "missing");
        var target = _data.FindBone(targetName) ?? throw Fail(place + ".target", $"unknown bone '{targetName}'");
        // Without "mix" the constraint applies in full, and without "bendPositive" it bends in the
        // positive direction, stored as 1 against -1.
        _data.IkConstraints.Add(new IkConstraintData(name, [.. bones], target)
        {
            Mix = Num(e, "mix", 1, place),
            BendDirection = Bool(e, "bendPositive", true, place) ? 1 : -1,
        });
        if (Num(e, "softness", 0, place) != 0 || Bool(e, "stretch", false, place) || Bool(e, "compress", false, place))
            _unread.Add("IK softness, stretch and compress");
    }

    /// <summary>
    /// Takes skins in two layouts: a list of objects with "name" and "attachments", or one object
    /// whose property names are the skin names and whose values are the slots directly. Both end in
    /// AddSkin.
    /// </summary>
    private void ReadSkins(JsonElement root)
    {
        if (!root.TryGetProperty("skins", out var skins))
            return;
        if (skins.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var s in skins.EnumerateArray())
            {
                var place = $"skins[{i++}]";
                if (s.ValueKind != JsonValueKind.Object)
                    throw Fail(place, "not an object");
                var name = Str(s, "name", place) ?? throw Fail(place + ".name", "missing");
                // A skin without "attachments" passes a default element, whose kind is Undefined;
                // AddSkin accepts that as an empty skin, while an explicit value of the wrong kind
                // is a fault.
                AddSkin(name, s.TryGetProperty("attachments", out var a) ? a : default, place + ".attachments");
            }
        }
        else if (skins.ValueKind == JsonValueKind.Object)
        {
            foreach (var s in skins.EnumerateObject())
                AddSkin(s.Name, s.Value, $"skins.{s.Name}");
        }
        else
        {
            throw Fail("skins", "neither a list nor an object");
        }
    }

    /// <summary>
    /// Builds a skin from nested objects, slot name to attachment name to attachment. Slots must be
    /// known already.
    /// </summary>
    private void AddSkin(string name, JsonElement slots, string place)
    {
        var skin = new Skin(name);
        if (slots.ValueKind == JsonValueKind.Object)
        {
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slot = _data.FindSlot(slotEntry.Name) ?? throw Fail($"{place}.{slotEntry.Name}", "unknown slot");
                if (slotEntry.Value.ValueKind != JsonValueKind.Object)
                    throw Fail($"{place}.{slotEntry.Name}", "not an object");
                foreach (var att in slotEntry.Value.EnumerateObject())
                {
                    if (++_attachments > MaxAttachments)
                        throw Fail($"{place}.{slotEntry.Name}.{att.Name}", $"more than {MaxAttachments} attachments");
                    // The attachment is filed under its key in the skin, not under its own "name",
                    // because slots, linked meshes and deform timelines look it up by that key.
                    // Kinds that draw nothing return null and are left out.
                    if (ReadAttachment(att.Value, att.Name, slot.Index, name, $"{place}.{slotEntry.Name}.{att.Name}") is { } attachment)
                        skin.Set(slot.Index, att.Name, attachment);
                }
            }
        }
        else if (slots.ValueKind != JsonValueKind.Undefined)
        {
            throw Fail(place, "not an object");
        }

        // The default skin is kept in both places: DefaultSkin serves the fallback in
        // Skeleton.GetAttachment, and the entry in Skins lets deform timelines and linked meshes
        // find it by name.
        if (name == "default")
            _data.DefaultSkin = skin;
        _data.Skins.Add(skin);
    }

    /// <summary>
    /// Returns the attachment, or null for a known kind that is not kept; an unknown kind is a
    /// fault. A linked mesh is returned before it has geometry, and ResolveLinkedMeshes later fills
    /// the same object that the skin already holds.
    /// </summary>
    private Attachment? ReadAttachment(JsonElement e, string key, int slot, string skinName, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(place, "not an object");
        // Each name falls back to the one before it. With key "hand" and neither "name" nor
        // "path", the atlas is asked for "hand"; with name "fist" added, it is asked for "fist",
        // while the skin still files the attachment under "hand".
        var name = Str(e, "name", place) ?? key;
        var path = Str(e, "path", place) ?? name;
        var type = Str(e, "type", place) ?? "region";
        if (e.TryGetProperty("sequence", out _))
            _unread.Add("sequences");
        switch (type)
        {
            case "region":
            {
                var region = new RegionAttachment(name, path)
                {
                    X = Num(e, "x", 0, place),
                    Y = Num(e, "y", 0, place),
                    Rotation = Num(e, "rotation", 0, place),
                    ScaleX = Num(e, "scaleX", 1, place),
                    ScaleY = Num(e, "scaleY", 1, place),
                    Width = Num(e, "width", 32, place),
                    Height = Num(e, "height", 32, place),
                    Region = FindRegion(path),
                };
                if (Str(e, "color", place) is { } c)
                    region.Color = ParseColor(c, true, place + ".color");
                // Corners are computed from the position, size, scale and region set above, so
                // this must come after them. Changing one of those later has no effect on Corners
                // until UpdateRegion runs again.
                region.UpdateRegion();
                return region;
            }

            case "mesh":
            case "linkedmesh":
            {
                var mesh = new MeshAttachment(name, path) { Region = FindRegion(path) };
                if (Str(e, "color", place) is { } c)
                    mesh.Color = ParseColor(c, true, place + ".color");
                if (type == "linkedmesh")
                {
                    var parent = Str(e, "parent", place) ?? throw Fail(place + ".parent", "missing");
                    // Whether the linked mesh follows its parent's deform timelines may stand
                    // under "timelines" or "deform". The first is used when present, and with
                    // neither the answer is true.
                    var follow = e.TryGetProperty("timelines", out _) ? Bool(e, "timelines", true, place) : Bool(e, "deform", true, place);
                    _linked.Add((mesh, parent, Str(e, "skin", place), slot, follow, place));
                    return mesh;
                }

                ReadMesh(mesh, e, place);
                return mesh;
            }

            case "clipping":
                _unread.Add("clipping");
                return null;
            default:
                // Bounding boxes, paths and points draw nothing.
                if (type is not ("boundingbox" or "path" or "point"))
                    throw Fail(place + ".type", $"unknown attachment type '{type}'");
                return null;
        }

        // Asks the atlases in the order given and takes the first match. A missing region is no
        // fault: the attachment is kept with a null Region, and SkeletonAnimation.BuildMesh skips
        // it when drawing.
        AtlasRegion? FindRegion(string p)
        {
            foreach (var atlas in _atlases)
            {
                if (atlas.FindRegion(p) is { } r)
                    return r;
            }

            Log.WarningOnce($"Spine skeleton {_file}: the atlas has no region '{p}' (skin {skinName}); it is not drawn");
            return null;
        }
    }

    /// <summary>
    /// Fills a mesh's texture coordinates, vertices and triangles. The vertex count comes from
    /// "uvs", two numbers a vertex, and both other lists are checked against it.
    /// </summary>
    private void ReadMesh(MeshAttachment mesh, JsonElement e, string place)
    {
        var uvs = Floats(e, "uvs", place);
        if (uvs.Length % 2 != 0)
            throw Fail(place + ".uvs", "an odd count");
        var n = uvs.Length / 2;
        if (n > MaxMeshVertices)
            throw Fail(place + ".uvs", $"more than {MaxMeshVertices} vertices");
        var vertices = Floats(e, "vertices", place);
        mesh.VertexCount = n;
        mesh.RegionUvs = uvs;
        // Equal lengths mean plain x, y pairs. The weighted layout cannot be mistaken for this,
        // since it takes at least five numbers a vertex (a count and four for one bone) against
        // two in "uvs".
        if (vertices.Length == uvs.Length)
        {
            mesh.Vertices = vertices;
        }
        else
        {
            // Weighted vertices are split into two lists: bones gets each vertex's bone count
            // followed by the bone indices, weights gets three numbers for each bone. For one
            // vertex, [2, 0, 10, 0, 0.75, 1, 0, 5, 0.25] becomes bones [2, 0, 1] and weights [10,
            // 0, 0.75, 0, 5, 0.25], with k ending at 9.
            var bones = new List<int>();
            var weights = new List<float>();
            var k = 0;
            for (var v = 0; v < n; v++)
            {
                if (k >= vertices.Length)
                    throw Fail(place + ".vertices", $"ends before vertex {v}");
                var count = vertices[k++];
                // Counts arrive as floats, so a fraction such as 1.5 is refused, and the range
                // check comes before the value is used as a loop limit.
                if (count < 1 || count > _data.Bones.Count || count != MathF.Floor(count))
                    throw Fail($"{place}.vertices[{k - 1}]", "not a bone count");
                bones.Add((int)count);
                for (var b = 0; b < (int)count; b++)
                {
                    // One bone takes four numbers; checking here keeps the reads from k to k + 3
                    // inside the list.
                    if (k + 4 > vertices.Length)
                        throw Fail(place + ".vertices", $"ends inside vertex {v}");
                    var index = vertices[k];
                    if (index < 0 || index >= _data.Bones.Count || index != MathF.Floor(index))
                        throw Fail($"{place}.vertices[{k}]", "not a bone index");
                    bones.Add((int)index);
                    weights.Add(vertices[k + 1]);
                    weights.Add(vertices[k + 2]);
                    weights.Add(vertices[k + 3]);
                    k += 4;
                }
            }

            // Leftover numbers mean the counts and the data disagree, so the mesh is refused
            // rather than shown with vertices read from the wrong places.
            if (k != vertices.Length)
                throw Fail(place + ".vertices", "more numbers than the vertices use");
            mesh.Bones = [.. bones];
            mesh.Vertices = [.. weights];
        }

        var triangles = Floats(e, "triangles", place);
        if (triangles.Length % 3 != 0)
            throw Fail(place + ".triangles", "not a whole number of triangles");
        mesh.Triangles = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            // An index must be whole and below the vertex count. As that count is at most 65535,
            // it then fits the ushort.
            if (t < 0 || t >= n || t != MathF.Floor(t))
                throw Fail($"{place}.triangles[{i}]", "not a vertex index");
            mesh.Triangles[i] = (ushort)t;
        }

        mesh.UpdateRegion();
    }

    /// <summary>
    /// Copies geometry into the linked meshes in the order they were read. The parent is sought in
    /// the same slot, in the named skin or, when none was named, in the default skin.
    /// </summary>
    private void ResolveLinkedMeshes()
    {
        foreach (var (mesh, parentName, skinName, slot, follow, place) in _linked)
        {
            var skin = skinName is null ? _data.DefaultSkin : _data.FindSkin(skinName);
            // A parent without triangles at this moment is refused too. A linked mesh can
            // therefore serve as parent only after its own geometry has been filled in.
            if (skin?.Get(slot, parentName) is not MeshAttachment parent || parent.Triangles.Length == 0)
                throw Fail(place + ".parent", $"no mesh '{parentName}' to link to");
            mesh.CopyGeometry(parent, follow);
            mesh.UpdateRegion();
        }
    }

    /// <summary>
    /// Turns one animation into a flat list of timelines. Targets are resolved from names to
    /// indices here, so an unknown bone, slot, constraint or skin fails on loading instead of
    /// during play.
    /// </summary>
    private void ReadAnimation(string name, JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(place, "not an object");
        var timelines = new List<Timeline>();
        if (e.TryGetProperty("bones", out var bones))
        {
            foreach (var b in Props(bones, place + ".bones"))
            {
                var bone = _data.FindBone(b.Name) ?? throw Fail($"{place}.bones.{b.Name}", "unknown bone");
                foreach (var t in Props(b.Value, $"{place}.bones.{b.Name}"))
                {
                    var tp = $"{place}.bones.{b.Name}.{t.Name}";
                    // Each timeline name gives the bone properties it drives, the JSON keys
                    // holding their values, in the same order, and the value for a key that is
                    // left out. That is 1 for scales and 0 for the rest, so a "scale" key with
                    // just "x" at 2 reads as (2, 1).
                    var (props, keys, def) = t.Name switch
                    {
                        "rotate" => (new[] { BoneProperty.Rotate }, new[] { "value" }, 0f),
                        "translate" => (new[] { BoneProperty.X, BoneProperty.Y }, new[] { "x", "y" }, 0f),
                        "translatex" => (new[] { BoneProperty.X }, new[] { "value" }, 0f),
                        "translatey" => (new[] { BoneProperty.Y }, new[] { "value" }, 0f),
                        "scale" => (new[] { BoneProperty.ScaleX, BoneProperty.ScaleY }, new[] { "x", "y" }, 1f),
                        "scalex" => (new[] { BoneProperty.ScaleX }, new[] { "value" }, 1f),
                        "scaley" => (new[] { BoneProperty.ScaleY }, new[] { "value" }, 1f),
                        "shear" => (new[] { BoneProperty.ShearX, BoneProperty.ShearY }, new[] { "x", "y" }, 0f),
                        "shearx" => (new[] { BoneProperty.ShearX }, new[] { "value" }, 0f),
                        "sheary" => (new[] { BoneProperty.ShearY }, new[] { "value" }, 0f),
                        _ => throw Fail(tp, "unknown bone timeline"),
                    };
                    timelines.Add(new BoneTimeline(bone.Index, props, Curves(t.Value, tp, keys, def)));
                }
            }
        }

        if (e.TryGetProperty("slots", out var slots))
        {
            foreach (var s in Props(slots, place + ".slots"))
            {
                var slot = _data.FindSlot(s.Name) ?? throw Fail($"{place}.slots.{s.Name}", "unknown slot");
                foreach (var t in Props(s.Value, $"{place}.slots.{s.Name}"))
                {
                    var tp = $"{place}.slots.{s.Name}.{t.Name}";
                    switch (t.Name)
                    {
                        case "attachment":
                        {
                            var keys = Array(t.Value, tp);
                            var times = new float[keys.Length];
                            // A key whose "name" is missing or null keeps a null entry; this is a
                            // valid key, not a fault.
                            var names = new string?[keys.Length];
                            for (var i = 0; i < keys.Length; i++)
                            {
                                times[i] = Num(keys[i], "time", 0, $"{tp}[{i}]");
                                names[i] = Str(keys[i], "name", $"{tp}[{i}]");
                            }

                            timelines.Add(new AttachmentTimeline(slot.Index, Rising(times, tp), names));
                            break;
                        }

                        case "rgba":
                        case "rgb":
                            // The two flags say whether the timeline carries red, green and blue,
                            // and whether it carries alpha. They must match the number of values
                            // for each key: four for "rgba", three for "rgb" and one for "alpha"
                            // below.
                            timelines.Add(new SlotColorTimeline(slot.Index, true, t.Name == "rgba", ColorCurves(t.Value, tp, t.Name == "rgba")));
                            break;
                        case "alpha":
                            timelines.Add(new SlotColorTimeline(slot.Index, false, true, Curves(t.Value, tp, ["value"], 1f)));
                            break;
                        case "rgba2":
                        case "rgb2":
                            // The whole timeline is left out, its light colour included, and just
                            // noted.
                            _unread.Add("dark slot colours");
                            break;
                        case "sequence":
                            _unread.Add("sequences");
                            break;
                        default:
                            throw Fail(tp, "unknown slot timeline");
                    }
                }
            }
        }

        if (e.TryGetProperty("ik", out var ik))
        {
            foreach (var c in Props(ik, place + ".ik"))
            {
                // The timeline stores the position in IkConstraints; Skeleton builds its own
                // constraint array in the same order, so the index fits both.
                var index = _data.IkConstraints.FindIndex(x => x.Name == c.Name);
                if (index < 0)
                    throw Fail($"{place}.ik.{c.Name}", "unknown IK constraint");
                var tp = $"{place}.ik.{c.Name}";
                var frames = Curves(c.Value, tp, ["mix"], 1f);
                var keys = Array(c.Value, tp);
                // The bend direction is either 1 or -1 and has no values in between, so it is kept
                // beside the mix curve in an array with one entry for each key.
                var bends = new int[keys.Length];
                for (var i = 0; i < keys.Length; i++)
                    bends[i] = Bool(keys[i], "bendPositive", true, $"{tp}[{i}]") ? 1 : -1;
                timelines.Add(new IkTimeline(index, frames, bends));
            }
        }

        // Deform keys may come in either of two layouts. In the nested one, under "attachments",
        // each attachment holds an object with its keys under "deform".
        if (e.TryGetProperty("deform", out var deform))
            ReadDeform(deform, place + ".deform", timelines, nested: false);
        if (e.TryGetProperty("attachments", out var attachments))
            ReadDeform(attachments, place + ".attachments", timelines, nested: true);
        if (e.TryGetProperty("drawOrder", out var drawOrder) || e.TryGetProperty("draworder", out drawOrder))
            timelines.Add(ReadDrawOrder(drawOrder, place + ".drawOrder"));
        foreach (var key in new[] { "events", "transform", "path", "physics" })
        {
            if (e.TryGetProperty(key, out _))
                _unread.Add(key == "events" ? "events" : key + " constraints");
        }

        // The animation lasts as long as its longest timeline. Max throws on an empty list, hence
        // the separate zero.
        var duration = timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration);
        _data.Animations.Add(new Animation(name, timelines, duration));
    }

    /// <summary>
    /// Walks skin, slot and attachment names down to the deform keys and adds one timeline for each
    /// mesh. The attachment must be in the named skin itself; there is no fallback to the default
    /// skin here.
    /// </summary>
    private void ReadDeform(JsonElement skins, string place, List<Timeline> timelines, bool nested)
    {
        foreach (var skinEntry in Props(skins, place))
        {
            var skin = _data.FindSkin(skinEntry.Name) ?? throw Fail($"{place}.{skinEntry.Name}", "unknown skin");
            foreach (var slotEntry in Props(skinEntry.Value, $"{place}.{skinEntry.Name}"))
            {
                var slot = _data.FindSlot(slotEntry.Name) ?? throw Fail($"{place}.{skinEntry.Name}.{slotEntry.Name}", "unknown slot");
                foreach (var attEntry in Props(slotEntry.Value, $"{place}.{skinEntry.Name}.{slotEntry.Name}"))
                {
                    var tp = $"{place}.{skinEntry.Name}.{slotEntry.Name}.{attEntry.Name}";
                    var keysElement = attEntry.Value;
                    if (nested)
                    {
                        if (attEntry.Value.ValueKind != JsonValueKind.Object)
                            throw Fail(tp, "not an object");
                        if (attEntry.Value.TryGetProperty("sequence", out _))
                            _unread.Add("sequences");
                        // In the nested layout an attachment may carry other timelines and no
                        // deform keys, in which case there is nothing to add.
                        if (!attEntry.Value.TryGetProperty("deform", out keysElement))
                            continue;
                        tp += ".deform";
                    }

                    if (skin.Get(slot.Index, attEntry.Name) is not MeshAttachment mesh)
                        throw Fail(tp, "not a mesh attachment");
                    timelines.Add(ReadDeformKeys(slot.Index, mesh, keysElement, tp));
                }
            }
        }
    }

    /// <summary>
    /// Builds the full vertex array for each key, plus a curve that blends between neighbouring
    /// keys. Each key's offsets may cover just a part of the mesh, and the rest stays at zero
    /// offset.
    /// </summary>
    private DeformTimeline ReadDeformKeys(int slot, MeshAttachment mesh, JsonElement keysElement, string place)
    {
        var keys = Array(keysElement, place);
        var n = mesh.DeformLength;
        var frames = new CurveFrames(keys.Length, 1);
        var offsets = new float[keys.Length][];
        for (var i = 0; i < keys.Length; i++)
        {
            var kp = $"{place}[{i}]";
            frames.Times[i] = Num(keys[i], "time", 0, kp);
            // The curve's value is the key's own index, so a value of 2.25 stands for a quarter of
            // the way from the array of key 2 to that of key 3.
            frames.Values[i] = i;
            var values = new float[n];
            // Position in the array where the given numbers begin. With n = 8, offset 2 and [3,
            // 4], the offsets become [0, 0, 3, 4, 0, 0, 0, 0]. A key without "vertices" gives
            // zeros throughout.
            var offset = (int)Num(keys[i], "offset", 0, kp);
            var given = Floats(keys[i], "vertices", kp);
            if (offset < 0 || offset + given.Length > n)
                throw Fail(kp + ".vertices", $"offsets beyond the mesh's {n} numbers");
            given.CopyTo(values, offset);
            // Without weights the setup positions are added, so the arrays hold finished
            // positions; for a weighted mesh they stay offsets. Code that reads these arrays has
            // to keep the two cases apart.
            if (mesh.Bones is null)
            {
                for (var v = 0; v < n; v++)
                    values[v] += mesh.Vertices[v];
            }

            offsets[i] = values;
            // The curve's values run from the key's index to the next one's: cy is a fraction of the step.
            ReadCurve(keys[i], kp, frames, i, 1, cy => i + cy);
        }

        Rising(frames.Times, place);
        return new DeformTimeline(slot, mesh, frames, offsets);
    }

    /// <summary>
    /// Expands each key's list of moved slots into a full order, where order[k] is the index of the
    /// slot drawn at position k. A key without "offsets" leaves null in its place.
    /// </summary>
    private DrawOrderTimeline ReadDrawOrder(JsonElement e, string place)
    {
        var keys = Array(e, place);
        var times = new float[keys.Length];
        var orders = new int[]?[keys.Length];
        var count = _data.Slots.Count;
        for (var i = 0; i < keys.Length; i++)
        {
            var kp = $"{place}[{i}]";
            times[i] = Num(keys[i], "time", 0, kp);
            if (!keys[i].TryGetProperty("offsets", out var offsetsElement))
                continue;
            // With four slots and slot 1 moved by 2, unchanged collects 0, order[3] becomes 1,
            // then 2 and 3 join unchanged. Filling the gaps from the back gives [0, 2, 3, 1].
            var order = new int[count];
            // -1 marks a free position. The full name System.Array is needed because this class
            // has a method called Array.
            System.Array.Fill(order, -1);
            var unchanged = new List<int>();
            var original = 0;
            var j = 0;
            foreach (var o in Array(offsetsElement, kp + ".offsets"))
            {
                var op = $"{kp}.offsets[{j++}]";
                var slotName = Str(o, "slot", op) ?? throw Fail(op + ".slot", "missing");
                var slot = _data.FindSlot(slotName) ?? throw Fail(op + ".slot", $"unknown slot '{slotName}'");
                // original only moves forward, so the moved slots must be listed by rising index.
                // This also refuses the same slot listed twice.
                if (slot.Index < original)
                    throw Fail(op, "slots out of setup order");
                while (original != slot.Index)
                    unchanged.Add(original++);
                // The offset counts from the slot's setup position, which original equals after
                // the loop above.
                var to = original + (int)Num(o, "offset", 0, op);
                if (to < 0 || to >= count || order[to] != -1)
                    throw Fail(op + ".offset", "moves the slot outside the list or onto another");
                order[to] = original++;
            }

            while (original < count)
                unchanged.Add(original++);
            var u = unchanged.Count;
            // Each moved slot took one position, so there are exactly as many gaps as unchanged
            // slots and u reaches zero at the first gap. Going backwards through both keeps the
            // unchanged slots in setup order.
            for (var k = count - 1; k >= 0; k--)
            {
                if (order[k] == -1)
                    order[k] = unchanged[--u];
            }

            orders[i] = order;
        }

        return new DrawOrderTimeline(Rising(times, place), orders);
    }

    /// <summary>
    /// Reads keys with one or more numbers each. Values lie key after key: with keys "x" and "y",
    /// the y of key 3 is at 3 * 2 + 1 = 7. BoneTimeline depends on the names here having the order
    /// of its properties.
    /// </summary>
    private CurveFrames Curves(JsonElement e, string place, string[] keys, float defaultValue)
    {
        var items = Array(e, place);
        var frames = new CurveFrames(items.Length, keys.Length);
        for (var i = 0; i < items.Length; i++)
        {
            var kp = $"{place}[{i}]";
            frames.Times[i] = Num(items[i], "time", 0, kp);
            for (var k = 0; k < keys.Length; k++)
                frames.Values[i * keys.Length + k] = Num(items[i], keys[k], defaultValue, kp);
            ReadCurve(items[i], kp, frames, i, keys.Length, null);
        }

        Rising(frames.Times, place);
        return frames;
    }

    /// <summary>
    /// Like Curves, but the values come from one hex colour and are stored as fractions from 0 to
    /// 1. Without alpha a key takes three places, and the alpha that ParseColor fills in is
    /// dropped.
    /// </summary>
    private CurveFrames ColorCurves(JsonElement e, string place, bool withAlpha)
    {
        var items = Array(e, place);
        var n = withAlpha ? 4 : 3;
        var frames = new CurveFrames(items.Length, n);
        for (var i = 0; i < items.Length; i++)
        {
            var kp = $"{place}[{i}]";
            frames.Times[i] = Num(items[i], "time", 0, kp);
            var c = ParseColor(Str(items[i], "color", kp) ?? throw Fail(kp + ".color", "missing"), withAlpha, kp + ".color");
            frames.Values[i * n] = c.R;
            frames.Values[i * n + 1] = c.G;
            frames.Values[i * n + 2] = c.B;
            if (withAlpha)
                frames.Values[i * n + 3] = c.A;
            ReadCurve(items[i], kp, frames, i, n, null);
        }

        Rising(frames.Times, place);
        return frames;
    }

    /// <summary>
    /// Reads how a key eases towards the next one. Without "curve" the frame keeps the kind it was
    /// created with; "stepped" sets the kind and needs no numbers; a list holds bezier control
    /// points, four numbers a value. mapValue converts the value parts when the stored values
    /// differ from those in the file, as for deform keys.
    /// </summary>
    private void ReadCurve(JsonElement key, string place, CurveFrames frames, int frame, int valueCount, Func<float, float>? mapValue)
    {
        if (!key.TryGetProperty("curve", out var curve))
            return;
        if (curve.ValueKind == JsonValueKind.String)
        {
            if (curve.GetString() != "stepped")
                throw Fail(place + ".curve", $"unknown curve '{curve.GetString()}'");
            frames.Kinds[frame] = CurveKind.Stepped;
            return;
        }

        var numbers = Floats(key, "curve", place);
        // One value's four numbers serve every value when the key gives fewer.
        if (numbers.Length < 4 || numbers.Length % 4 != 0)
            throw Fail(place + ".curve", "a bezier curve takes four numbers a value");
        frames.Kinds[frame] = CurveKind.Bezier;
        for (var v = 0; v < valueCount; v++)
        {
            // Values beyond those given reuse the last group. With four numbers and two values
            // both read from 0; with eight they read from 0 and 4.
            var src = Math.Min(v, numbers.Length / 4 - 1) * 4;
            // Four places for each value of each frame: the second of two values in frame 1 starts
            // at (1 * 2 + 1) * 4 = 12.
            var dst = (frame * valueCount + v) * 4;
            frames.Beziers[dst] = numbers[src];
            // Numbers 1 and 3 of a group are values and pass through mapValue; numbers 0 and 2 are
            // times and are copied as they are.
            frames.Beziers[dst + 1] = mapValue is null ? numbers[src + 1] : mapValue(numbers[src + 1]);
            frames.Beziers[dst + 2] = numbers[src + 2];
            frames.Beziers[dst + 3] = mapValue is null ? numbers[src + 3] : mapValue(numbers[src + 3]);
        }
    }

    /// <summary>
    /// Checks that times start at zero or later and do not fall; equal neighbours are allowed. It
    /// hands back the same array so that a call can stand inside an argument list. As a missing
    /// "time" reads as 0, leaving it out after a later key is caught here.
    /// </summary>
    private float[] Rising(float[] times, string place)
    {
        for (var i = 0; i < times.Length; i++)
        {
            if (times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
                throw Fail($"{place}[{i}].time", "keys must not go back in time");
        }

        return times;
    }

    /// <summary>
    /// An iterator, so its checks run when the caller starts the loop, not at the call. A missing
    /// key gives an empty sequence. An empty place means the top level, where the path is the key
    /// alone.
    /// </summary>
    private IEnumerable<(int Index, JsonElement Item)> Items(JsonElement e, string key, int max, string place = "")
    {
        var p = place.Length == 0 ? key : $"{place}.{key}";
        if (!e.TryGetProperty(key, out var list))
            yield break;
        if (list.ValueKind != JsonValueKind.Array)
            throw Fail(p, "not a list");
        if (list.GetArrayLength() > max)
            throw Fail(p, $"more than {max} entries");
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Strings are let through for the bone names of an IK constraint. In the other lists a
            // string ends up as a missing name, because Str finds no properties on it.
            if (item.ValueKind != JsonValueKind.Object && item.ValueKind != JsonValueKind.String)
                throw Fail($"{p}[{i}]", "not an object");
            yield return (i++, item);
        }
    }

    /// <summary>
    /// Returns a list of keys with each entry known to be an object, which lets callers use
    /// TryGetProperty on them without checking the kind again.
    /// </summary>
    private JsonElement[] Array(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(place, "not a list");
        if (e.GetArrayLength() > MaxArrayLength)
            throw Fail(place, $"more than {MaxArrayLength} entries");
        var items = e.EnumerateArray().ToArray();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].ValueKind != JsonValueKind.Object)
                throw Fail($"{place}[{i}]", "not an object");
        }

        return items;
    }

    private IEnumerable<JsonProperty> Props(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(place, "not an object");
        return e.EnumerateObject();
    }

    /// <summary>
    /// A missing list gives an empty array, so callers judge by length whether that is acceptable:
    /// a deform key may go without "vertices", while a curve needs four numbers.
    /// </summary>
    private float[] Floats(JsonElement e, string key, string place)
    {
        if (!e.TryGetProperty(key, out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw Fail($"{place}.{key}", "not a list");
        if (list.GetArrayLength() > MaxArrayLength)
            throw Fail($"{place}.{key}", $"more than {MaxArrayLength} numbers");
        var result = new float[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            result[i] = ToFloat(item, $"{place}.{key}[{i}]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// A missing key gives the default, but a key that is present with the wrong kind, null
    /// included, is a fault. Str differs in treating null as missing.
    /// </summary>
    private float Num(JsonElement e, string key, float defaultValue, string place) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? ToFloat(v, $"{place}.{key}") : defaultValue;

    private float ToFloat(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            throw Fail(place, "not a number");
        var f = (float)d;
        // A number such as 1e39 fits a double but becomes infinity as a float. Refusing it here
        // lets the range and whole-number checks elsewhere assume finite values.
        if (!float.IsFinite(f))
            throw Fail(place, "not a finite number");
        return f;
    }

    private bool Bool(JsonElement e, string key, bool defaultValue, string place)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v))
            return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{place}.{key}", "not true or false"),
        };
    }

    private string? Str(JsonElement e, string key, string place)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Fail($"{place}.{key}", "not a string");
        return v.GetString();
    }

    /// <summary>
    /// Takes RRGGBBAA when alpha is wanted, or RRGGBB, which counts as opaque; without alpha just
    /// the six-digit form is accepted. "FF8000" becomes 0xFF8000FF, that is red 1, green 128 / 255
    /// (about 0.5), blue 0 and alpha 1.
    /// </summary>
    private Color ParseColor(string hex, bool withAlpha, string place)
    {
        var length = withAlpha ? 8 : 6;
        if ((hex.Length != length && !(withAlpha && hex.Length == 6))
            || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            throw Fail(place, $"'{hex}' is not a colour");
        if (hex.Length == 6)
            value = (value << 8) | 0xFF;
        return new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)", which
    /// also works after ?? and in switch arms and tells the compiler that the path ends there.
    /// </summary>
    private SpineFormatException Fail(string place, string what) =>
        new(place.Length == 0 ? $"Spine skeleton {_file}: {what}" : $"Spine skeleton {_file}: {place}: {what}");
}
