/*
 * Maps the kind number of a bundle's asset-table row to an engine type, and turns that row's bytes
 * into an object of that type. Decode switches on the kind and passes the bytes to the matching
 * decoder; a null object after the switch means failure, which the shared tail logs, while a good
 * object gets its name there. TypeOf answers from the number alone without touching the bytes, so
 * its cases and those of Decode have to be kept in step.
 */
namespace Vorn.Engine;

/// <summary>Turns the bytes of an asset-table entry into the engine object of its kind.</summary>
internal static class AssetDecoders
{
    /// <summary>The object type an entry of this kind loads as; null for a kind this build does not know.</summary>
    public static Type? TypeOf(byte kind) => (AssetKind)kind switch
    {
        AssetKind.Bytes or AssetKind.Text => typeof(TextAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Font => typeof(Font),
        AssetKind.Prefab => typeof(GameObject),
        AssetKind.SkeletonData => typeof(SkeletonData),
        _ => null,
    };

    /// <summary>A font with its own face, or null when the bytes are no font.</summary>
    internal static Font? FontAsset(ReadOnlySpan<byte> bytes, string name)
    {
        // A span cannot be stored in an object, so the font gets an array of its own; the trial
        // load and the constructor both use that same array.
        var data = bytes.ToArray();
        if (FontFace.TryLoad(data, name) == null) return null;   // checked first: a font made of bad bytes would fall back to the default face
        var f = new Font(name, data);
        // Passing the trial load is not taken as enough: a font that still ended up without its
        // own face counts as a failure too.
        return f.hasOwnFace ? f : null;
    }

    /// <summary>Decodes one entry; logs and returns null when the bytes are not what the kind says.</summary>
    public static EngineObject? Decode(AssetBundle owner, BundleFile file, in BundleEntry e)
    {
        // Exceptions from any decoder end in the catches below, so one damaged entry costs the
        // caller a null and a log line, not an exception.
        try
        {
            EngineObject? obj;
            // Starts empty because the Bytes and Text cases never set it, yet the code after the
            // switch reads it.
            string error = string.Empty;
            switch ((AssetKind)e.Kind)
            {
                case AssetKind.Bytes:
                case AssetKind.Text:
                    obj = new TextAsset(file.Data(e));
                    break;
                case AssetKind.Manifest:
                    obj = AssetBundleManifest.Decode(file.Data(e), out error);
                    break;
                case AssetKind.Texture:
                    // A null here means the image could not be read; the texture is built only
                    // from real pixels, and the reason in error survives to the log below.
                    var px = ImageAssets.Pixels(file.Data(e), out error);
                    obj = px == null ? null : ImageAssets.Texture(px.Value, e.Name);
                    break;
                case AssetKind.Sprite:
                    // The owning bundle goes along because the JSON describes a sprite over a
                    // texture entry of that same bundle.
                    obj = ImageAssets.SpriteRow(file.DataMemory(e), owner, e.Name, out error);
                    break;
                case AssetKind.SpriteAtlas:
                    obj = ImageAssets.AtlasRow(file.DataMemory(e), owner, out error);
                    break;
                case AssetKind.AudioClip:
                    obj = AudioClip.TryDecode(file.Data(e), e.Name, out error);
                    break;
                case AssetKind.Font:
                    obj = FontAsset(file.Data(e), e.Name);
                    // Set even on success, which is harmless: error is read only when obj is null.
                    error = "not a TrueType or OpenType font";
                    break;
                case AssetKind.Prefab:
                    obj = PrefabFormat.Decode(file.DataMemory(e), owner, $"AssetBundle '{file.Name}': prefab '{e.Path}'", out error);
                    break;
                case AssetKind.Material:
                    obj = MaterialFormat.Decode(file.DataMemory(e), owner, $"AssetBundle '{file.Name}': material '{e.Path}'", out error);
                    break;
                case AssetKind.SkeletonData:
                    obj = SkeletonDataFormat.Decode(file.DataMemory(e), owner, null, $"AssetBundle '{file.Name}': skeleton '{e.Path}'", out error);
                    break;
                default:
                    // The cast to AssetKind accepts any byte, so a number without a member, such
                    // as 11, lands here; returning at once avoids a second message from the null
                    // check below.
                    Debug.LogError($"AssetBundle '{file.Name}': asset '{e.Path}' has an unknown type ({e.Kind}); nothing loaded");
                    return null;
            }
            if (obj == null)
            {
                Debug.LogError($"AssetBundle '{file.Name}': asset '{e.Path}' could not be decoded: {error}");
                return null;
            }
            // The table's name wins over a name the decoder gave, such as the one the
            // AssetBundleManifest constructor sets.
            obj.name = e.Name;
            return obj;
        }
        catch (System.Text.Json.JsonException ex)
        {
            Debug.LogError($"AssetBundle '{file.Name}': asset '{e.Path}' could not be decoded: not valid JSON: {ex.Message}");
            return null;
        }
        catch (Exception ex)
        {
            Debug.LogError($"AssetBundle '{file.Name}': asset '{e.Path}' could not be decoded: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }
}
