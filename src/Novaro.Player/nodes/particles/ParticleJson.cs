using System.Collections;
using System.Reflection;
using System.Text.Json;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Reads bundle and atlas texts into their records, field by field with the exact key names. Both come
/// from downloaded data, so the reader bounds the text and its nesting, turns numbers that are not finite
/// into 0 (a NaN lifetime would otherwise live for ever) and checks the fields the engine relies on;
/// a text that fails answers null with one logged error naming the file and the place in it.
/// </summary>
public static class ParticleJson
{
    /// <summary>Texts longer than this (in characters) are refused unread.</summary>
    public const int MaxTextLength = 16 * 1024 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 64,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The bundle in <paramref name="text"/>, or null (logged) when it doesn't read or lacks a field the engine needs.</summary>
    public static BundleData? ReadBundle(string? text, string path)
    {
        var bundle = Read<BundleData>(text, path, "particle bundle");
        if (bundle is null)
            return null;
        var missing = MissingInBundle(bundle);
        if (missing is not null)
        {
            Log.ErrorOnce($"Particles: the particle bundle \"{path}\" lacks {missing}; it is not shown");
            return null;
        }

        return bundle;
    }

    /// <summary>The atlas in <paramref name="text"/>, or null (logged) when it doesn't read or lacks its frames or meta.</summary>
    public static AtlasData? ReadAtlas(string? text, string path)
    {
        var atlas = Read<AtlasData>(text, path, "particle atlas");
        if (atlas is null)
            return null;
        var missing = atlas.frames is null ? "\"frames\"" : atlas.meta is null ? "\"meta\"" : null;
        if (missing is not null)
        {
            Log.ErrorOnce($"Particles: the particle atlas \"{path}\" lacks {missing}; its bundle is not shown");
            return null;
        }

        return atlas;
    }

    private static T? Read<T>(string? text, string path, string what) where T : class
    {
        if (text is null)
            return null;
        if (text.Length > MaxTextLength)
        {
            Log.ErrorOnce($"Particles: the {what} \"{path}\" is {text.Length} characters long, over the limit of {MaxTextLength}; it is not read");
            return null;
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            Log.ErrorOnce($"Particles: the {what} \"{path}\" does not read ({e.Message})");
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.ErrorOnce($"Particles: the {what} \"{path}\" does not read ({e.Message})");
            return null;
        }

        if (value is null)
        {
            Log.ErrorOnce($"Particles: the {what} \"{path}\" holds no object");
            return null;
        }

        MakeFinite(value, 0);
        return value;
    }

    // The place of the first missing field the engine reads without a check, JSON-path style; null when complete.
    private static string? MissingInBundle(BundleData bundle)
    {
        if (bundle.emitters is null)
            return "\"emitters\"";
        var namesSequence = false;
        for (var i = 0; i < bundle.emitters.Length; i++)
        {
            var e = bundle.emitters[i];
            var at = $"emitters[{i}]";
            if (e is null)
                return $"{at} (null)";
            if (e.core is null)
                return $"{at}.core";
            if (e.core.@params is null)
                return $"{at}.core.params";
            if (e.particleSettings is null)
                return $"{at}.particleSettings";
            if (e.childs is null)
                return $"{at}.childs";
            var s = e.particleSettings;
            if (s.componentType is 0 or 1 && s.componentParams is null)
                return $"{at}.particleSettings.componentParams";
            if (s.useChilds && s.childs is null)
                return $"{at}.particleSettings.childs";
            namesSequence |= NamesSequence(e.childs) || NamesSequence(s.childs) || NamesSequence(s.spawn);
        }

        if (namesSequence && bundle.sequences is null)
            return "\"sequences\" (a spawn record names a sequence)";
        if (bundle.sequences is not null)
        {
            for (var i = 0; i < bundle.sequences.Length; i++)
            {
                if (bundle.sequences[i] is null)
                    return $"sequences[{i}] (null)";
                if (bundle.sequences[i].effects is null)
                    return $"sequences[{i}].effects";
            }
        }

        return null;
    }

    private static bool NamesSequence(BundleData.Spawn[]? records) => records is not null && Array.Exists(records, r => r is { type: 1 });

    private static bool NamesSequence(BundleData.Spawns? s) =>
        s is not null && (NamesSequence(s.onStart) || NamesSequence(s.onHalfway) || NamesSequence(s.onBounce) || NamesSequence(s.onComplete));

    // Walks the records the reader made (plain fields, arrays and dictionaries of them) and replaces
    // floats that are not finite with 0. The reader's depth limit bounds the recursion.
    private static void MakeFinite(object value, int depth)
    {
        if (depth > Options.MaxDepth)
            return;
        if (value is IDictionary dictionary)
        {
            foreach (var item in dictionary.Values)
            {
                if (item is not null)
                    MakeFinite(item, depth + 1);
            }

            return;
        }

        if (value is Array array)
        {
            foreach (var item in array)
            {
                if (item is not null)
                    MakeFinite(item, depth + 1);
            }

            return;
        }

        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType == typeof(float))
            {
                if (!float.IsFinite((float)field.GetValue(value)!))
                    field.SetValue(value, 0f);
            }
            else if (!field.FieldType.IsValueType && field.FieldType != typeof(string) && field.GetValue(value) is { } child)
            {
                MakeFinite(child, depth + 1);
            }
        }
    }
}
