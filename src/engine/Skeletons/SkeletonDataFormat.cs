/*
 * Turns the JSON bytes of a skeleton file into the SkeletonData that skeleton instances are built
 * from. Decode checks the header values and the atlas, then reads bones, slots and animations in
 * that order, because slots name bones and animations name both. Names become array indices or
 * object links along the way, so playback needs no name lookup to apply a timeline. The helpers
 * report a broken rule by throwing Refused, which Decode turns into a null result and an error
 * text, so no half-read skeleton gets out.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The skeleton file: <c>{"format": 1, "atlas": reference, "pixelsPerUnit": 100, "bones": [...],
/// "slots": [...], "animations": [...]}</c>. A file breaking a rule is refused whole, with the fault.
/// </summary>
internal static class SkeletonDataFormat
{
    /// <summary>
    /// The limits are inclusive: 1024 bones load, 1025 are refused. They bound each list, while
    /// MaxKeys bounds the keys of all animations of a file added together.
    /// </summary>
    public const int MaxBones = 1024;
    public const int MaxSlots = 1024;
    public const int MaxAnimations = 256;
    public const int MaxKeys = 100_000;

    /// <summary>
    /// Carries a broken rule from any depth of the helpers up to Decode, where its message becomes
    /// the error text. It is private, so callers outside never need to catch it.
    /// </summary>
    private sealed class Refused(string message) : Exception(message);

    /// <param name="atlas">The atlas to use; null to resolve the file's "atlas" reference against <paramref name="owner"/>.</param>
    public static SkeletonData? Decode(ReadOnlyMemory<byte> json, AssetBundle? owner, SpriteAtlas? atlas, string context, out string error)
    {
        try
        {
            // The document is disposed when the try block ends, so the result must hold only
            // copied strings, numbers and arrays, never a JsonElement.
            using var doc = ContentJson.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new Refused("a skeleton file is a JSON object");
            if (!root.TryGetProperty("format", out var fmt) || !ContentJson.Float(fmt, out var f) || f != 1) throw new Refused("\"format\" must be 1");
            float ppu = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out var p)) ppu = Number(p, "pixelsPerUnit");
            // SkeletonAnimation divides by this value to scale pixels to world units, so zero
            // would break the mesh and a negative value would mirror it.
            if (ppu <= 0) throw new Refused("pixelsPerUnit must be above 0");
            // An atlas passed by the caller wins, and the file's own reference is then not even
            // checked.
            if (atlas == null && root.TryGetProperty("atlas", out var a))
            {
                if (!ContentReference.IsAssetReference(a)) throw new Refused("\"atlas\" must be an asset reference");
                // A reference that yields no SpriteAtlas leaves null here. The file still loads,
                // but without an atlas the check below is skipped and no slot gets a sprite.
                atlas = ContentReference.Resolve(a, owner, typeof(SpriteAtlas), context + " atlas") as SpriteAtlas;
            }
            var bones = Bones(root);
            var slots = Slots(root, bones);
            var clips = Clips(root, bones, slots);
            // A missing sprite only warns, unlike a missing bone: Skeleton accepts a slot without
            // a sprite, but not one without a bone.
            if (atlas != null)
                foreach (var s in slots)
                    if (s.spriteName != null && atlas.GetSprite(s.spriteName) == null)
                        Debug.LogWarning($"{context}: slot '{s.name}' shows the sprite '{s.spriteName}', which is not in the atlas; it draws nothing");
            error = string.Empty;
            return new SkeletonData(atlas, ppu, bones, slots, clips);
        }
        catch (Refused r)
        {
            error = r.Message;
            return null;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
    }

    private static JsonElement List(JsonElement root, string name, int max)
    {
        // The default element has the kind Undefined, which Items reads as an empty sequence, so
        // an absent list means no entries rather than a fault.
        if (!root.TryGetProperty(name, out var list)) return default;
        if (list.ValueKind != JsonValueKind.Array) throw new Refused($"\"{name}\" must be a list");
        if (list.GetArrayLength() > max) throw new Refused($"more than {max} {name}");
        return list;
    }

    private static IEnumerable<JsonElement> Items(JsonElement list) => list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : [];

    private static float Number(JsonElement e, string what)
    {
        // The range is tested again after narrowing: 1e39 is a finite double but becomes infinity
        // as a float, and is refused.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            throw new Refused($"{what} must be a finite number");
        return (float)d;
    }

    /// <summary>
    /// The fallback covers only an absent property; one that is present but null or a string is
    /// still refused.
    /// </summary>
    private static float Number(JsonElement obj, string property, float fallback, string what) =>
        obj.TryGetProperty(property, out var v) ? Number(v, what) : fallback;

    private static string Name(JsonElement item, string what)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new Refused($"every {what} must be a JSON object");
        var n = ContentJson.String(item, "name");
        if (string.IsNullOrEmpty(n)) throw new Refused($"a {what} without a name");
        return n;
    }

    private static SkeletonBoneData[] Bones(JsonElement root)
    {
        var list = new List<SkeletonBoneData>();
        var byName = new Dictionary<string, SkeletonBoneData>(StringComparer.Ordinal);
        foreach (var b in Items(List(root, "bones", MaxBones)))
        {
            var name = Name(b, "bone");
            if (byName.ContainsKey(name)) throw new Refused($"two bones are named '{name}'");
            SkeletonBoneData? parent = null;
            var parentName = ContentJson.String(b, "parent");
            // Only bones already read are in byName, so a parent must come earlier and a bone
            // can't be its own parent. This rules out cycles, and Skeleton relies on the order
            // both to link its bones and to compute parents' world transforms first.
            if (parentName != null && !byName.TryGetValue(parentName, out parent))
                throw new Refused($"bone '{name}' names the parent '{parentName}', which is unknown or comes later in the list");
            float sx = 1f, sy = 1f;
            if (b.TryGetProperty("scale", out var sc))
            {
                if (sc.ValueKind != JsonValueKind.Array || sc.GetArrayLength() != 2) throw new Refused($"bone '{name}': \"scale\" must be [x, y]");
                sx = Number(sc[0], $"bone '{name}' scale");
                sy = Number(sc[1], $"bone '{name}' scale");
            }
            // The count before adding is the bone's position in the array, and Skeleton uses this
            // index to find the matching instance bone.
            var bone = new SkeletonBoneData(list.Count, name, parent,
                Number(b, "x", 0f, $"bone '{name}' x"), Number(b, "y", 0f, $"bone '{name}' y"), Number(b, "rotation", 0f, $"bone '{name}' rotation"), sx, sy);
            list.Add(bone);
            byName[name] = bone;
        }
        return [.. list];
    }

    private static Color ColorOf(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) throw new Refused($"{what} must be [r, g, b] or [r, g, b, a]");
        return new Color(Number(e[0], what), Number(e[1], what), Number(e[2], what), e.GetArrayLength() == 4 ? Number(e[3], what) : 1f);
    }

    private static SkeletonSlotData[] Slots(JsonElement root, SkeletonBoneData[] bones)
    {
        var list = new List<SkeletonSlotData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Items(List(root, "slots", MaxSlots)))
        {
            var name = Name(s, "slot");
            if (!names.Add(name)) throw new Refused($"two slots are named '{name}'");
            var boneName = ContentJson.String(s, "bone");
            // A slot must name a bone: a null name matches none, since Name refuses bones without
            // one.
            var bone = Array.Find(bones, b => b.name == boneName) ?? throw new Refused($"slot '{name}' hangs on the unknown bone '{boneName}'");
            var color = s.TryGetProperty("color", out var c) ? ColorOf(c, $"slot '{name}' color") : Color.white;
            list.Add(new SkeletonSlotData(list.Count, name, bone, ContentJson.String(s, "sprite"), color));
        }
        return [.. list];
    }

    private static SkeletonClip[] Clips(JsonElement root, SkeletonBoneData[] bones, SkeletonSlotData[] slots)
    {
        var list = new List<SkeletonClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int keys = 0;
        foreach (var a in Items(List(root, "animations", MaxAnimations)))
        {
            var name = Name(a, "animation");
            if (!names.Add(name)) throw new Refused($"two animations are named '{name}'");
            var timelines = new List<SkeletonTimeline>();
            if (a.TryGetProperty("bones", out var bt))
                foreach (var (target, kind, keyList) in Targets(bt, $"animation '{name}' bones"))
                {
                    // The timeline keeps the array index, which stays valid because Skeleton
                    // builds its bones in this same order.
                    int bone = Array.FindIndex(bones, b => b.name == target);
                    if (bone < 0) throw new Refused($"animation '{name}' moves the unknown bone '{target}'");
                    var k = kind switch
                    {
                        "rotate" => SkeletonTimelineKind.Rotate,
                        "translate" => SkeletonTimelineKind.Translate,
                        "scale" => SkeletonTimelineKind.Scale,
                        _ => throw new Refused($"animation '{name}' bone '{target}': unknown timeline '{kind}'"),
                    };
                    timelines.Add(Timeline(k, bone, keyList, $"animation '{name}' bone '{target}' {kind}", ref keys));
                }
            if (a.TryGetProperty("slots", out var st))
                foreach (var (target, kind, keyList) in Targets(st, $"animation '{name}' slots"))
                {
                    int slot = Array.FindIndex(slots, s => s.name == target);
                    if (slot < 0) throw new Refused($"animation '{name}' colours the unknown slot '{target}'");
                    if (kind != "color") throw new Refused($"animation '{name}' slot '{target}': unknown timeline '{kind}'");
                    timelines.Add(Timeline(SkeletonTimelineKind.Color, slot, keyList, $"animation '{name}' slot '{target}' color", ref keys));
                }
            list.Add(new SkeletonClip(name, [.. timelines]));
        }
        return [.. list];
    }

    /// <summary>
    /// Being an iterator, it runs its checks only as the caller's loop advances, still inside
    /// Decode's try block.
    /// </summary>
    private static IEnumerable<(string Target, string Kind, JsonElement Keys)> Targets(JsonElement map, string what)
    {
        if (map.ValueKind != JsonValueKind.Object) throw new Refused($"{what} must be a JSON object");
        foreach (var target in map.EnumerateObject())
        {
            if (target.Value.ValueKind != JsonValueKind.Object) throw new Refused($"{what} '{target.Name}' must be a JSON object");
            foreach (var timeline in target.Value.EnumerateObject()) yield return (target.Name, timeline.Name, timeline.Value);
        }
    }

    private static SkeletonTimeline Timeline(SkeletonTimelineKind kind, int target, JsonElement keyList, string what, ref int keys)
    {
        // An empty list is refused because SkeletonClip reads the last key time of every timeline
        // for its duration.
        if (keyList.ValueKind != JsonValueKind.Array || keyList.GetArrayLength() == 0) throw new Refused($"{what} must be a list of keys");
        int n = keyList.GetArrayLength(), width = SkeletonTimeline.WidthOf(kind);
        // The running total is checked before the arrays are allocated, so an oversized file costs
        // no further memory.
        keys += n;
        if (keys > MaxKeys) throw new Refused($"more than {MaxKeys} keys");
        var times = new float[n];
        var values = new float[n * width];
        int i = 0;
        foreach (var key in keyList.EnumerateArray())
        {
            // A key that is no array gets -1, which matches no allowed length.
            int len = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : -1;
            // colour keys may leave out the alpha
            if (len != width + 1 && !(kind == SkeletonTimelineKind.Color && len == width)) throw new Refused($"{what}: every key is [time, {width} values]");
            times[i] = Number(key[0], what + " time");
            // The first time may be above 0, but each later one must be strictly greater than the
            // one before. Times are compared as floats, so two that round to the same float are
            // refused. The last key therefore holds the largest time.
            if (times[i] < 0 || (i > 0 && times[i] <= times[i - 1])) throw new Refused($"{what}: key times must ascend from 0");
            // Values lie flat, key after key: with a width of 2, key 1 fills indices 2 and 3. Only
            // a colour key without alpha is short by one, and its last value becomes 1, fully
            // opaque.
            for (int v = 0; v < width; v++) values[i * width + v] = v + 1 < len ? Number(key[v + 1], what) : 1f;
            i++;
        }
        return new SkeletonTimeline(kind, target, times, values);
    }
}
