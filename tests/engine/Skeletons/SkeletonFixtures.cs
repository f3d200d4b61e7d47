namespace Vorn.Engine.Tests.Skeletons;

/// <summary>Small skeleton files and an atlas of solid sprites for the skeleton tests.</summary>
internal static class SkeletonFixtures
{
    /// <summary>"root" at the origin and "arm" 10 pixels along it; the slot "arm" shows the 4 x 2 sprite "px" pivoted at its left middle.</summary>
    public const string TwoBones = """
        {
          "format": 1,
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "arm", "bone": "arm", "sprite": "px", "color": [1, 0.5, 1, 0.8] } ],
          "animations": [
            { "name": "turn", "bones": { "root": { "rotate": [[0, 0], [1, 90]] } } },
            { "name": "A", "bones": { "arm": { "translate": [[0, 0, 0], [1, 5, 0]] } } },
            { "name": "B", "bones": { "arm": { "translate": [[0, 0, 0], [2, 0, 5]] } } },
            { "name": "idle", "bones": { "arm": { "scale": [[0, 1, 1], [1, 2, 2]] } } }
          ]
        }
        """;

    public static SpriteAtlas Atlas(Color32 fill, int w = 4, int h = 2, string spriteName = "px")
    {
        var t = new Texture2D(w, h) { name = "atlas" };
        t.SetPixels32(Enumerable.Repeat(fill, w * h).ToArray());
        t.Apply();
        var s = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0f, 0.5f), 100f);
        s.name = spriteName;
        return new SpriteAtlas([s]);
    }

    public static SkeletonData Data(string json = TwoBones, SpriteAtlas? atlas = null)
    {
        var d = SkeletonData.FromJson(json, atlas == null ? Atlas(new Color32(255, 255, 255, 255)) : atlas, out var error);
        Assert.True(d != null, error);
        d!.name = "fixture";
        return d;
    }
}
