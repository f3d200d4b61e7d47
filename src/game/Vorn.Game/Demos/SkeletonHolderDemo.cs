using Vorn;
using Vorn.Engine;
using Vorn.SkelExt;
using Vorn.ZModule;

/// <summary>
/// The skeleton holder demo (<c>--scene SkeletonHolderDemo</c>): world heroes loaded from the sample
/// bundle through holders (each after its own delay, fading in, playing appear then idle; one
/// grayed), canvas heroes that play "atk" or "skill" when clicked, and floating numbers that push
/// each other over two heroes walking to and fro.
/// </summary>
public static class SkeletonHolderDemo
{
    public const string SceneName = "SkeletonHolderDemo";
    public const string HeroUrl = "skeleton/hero|Hero";
    public const string HeroUIUrl = "skeleton/hero|HeroUI";

    /// <summary>Walks its object to and fro along x and puts numbers over it at a steady pace.</summary>
    public sealed class Walker : Behaviour
    {
        public HPUtils? hp;
        public float from, to, speed = 90f, every = 0.35f;
        private float _next;
        private int _count;

        protected override void Update()
        {
            var p = transform.localPosition;
            p.x += speed * Time.deltaTime;
            if (p.x > to || p.x < from) speed = -speed;
            transform.localPosition = p;
            _next -= Time.deltaTime;
            if (_next > 0f || hp == null) return;
            _next = every;
            _count++;
            hp.AddItem(_count % 3 == 0 ? 2 : 1, transform, _count % 3 == 0 ? "CRIT " + (_count * 37 % 900 + 100) : "-" + (_count * 13 % 90 + 10), 0f);
        }
    }

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = canvas.transform;
        DemoCanvas.Label("Title", root, 0, 620, 700, 60, "Skeleton holders", 40, SkeletonDemo.Text);
        var content = SkeletonDemo.BuildSampleContent();
        if (content == null)
        {
            DemoCanvas.Label("Missing", root, 0, 0, 700, 60, "The sample content did not build (see the log)", 28, SkeletonDemo.Text);
            return canvas.gameObject;
        }
        ABFacade.Instance.Init(content, ".ab", "StreamingAssets", 0, 0, 0, null);
        float worldScale = SkeletonDemo.WorldScale * 100f;
        var pool = GameObjectPoolFacade.Instance.CreatePool("SkeletonHolderDemo");

        DemoCanvas.Label("WorldLabel", root, 0, 540, 700, 40, "Holders: delay 0.3 / 1 / 1.8 s, fade, gray", 26, SkeletonDemo.Text);
        var stage = new GameObject("Stage").transform;
        WorldHero(stage, -220, 280, 0.3f, 0.6f, false, worldScale, pool);
        WorldHero(stage, 0, 280, 1f, 0.6f, true, worldScale, pool);
        WorldHero(stage, 220, 280, 1.8f, 1.2f, false, worldScale, pool);

        DemoCanvas.Label("UILabel", root, 0, 120, 700, 40, "Canvas: click a hero (atk / skill)", 26, SkeletonDemo.Text);
        UIHero(root, -160, -180);
        UIHero(root, 160, -180);

        DemoCanvas.Label("HPLabel", root, 0, -260, 700, 40, "Numbers pushing each other", 26, SkeletonDemo.Text);
        var hp = new GameObject("HPUtils").AddComponent<HPUtils>();
        hp.Init(null, null, stage, root);
        hp.AddStyle(1, NumberTemplate(root, "num", new Color32(255, 230, 120, 255), 34, 0.9f), new Vector2(0, 46), false, new Vector2(0, 46), true, false, Fill);
        hp.AddStyle(2, NumberTemplate(root, "crit", new Color32(255, 110, 90, 255), 44, 1.6f), new Vector2(0, 60), false, new Vector2(0, 60), true, true, Fill);
        Walking(stage, hp, -300, -100, -560, worldScale, pool, 0.35f);
        Walking(stage, hp, 100, 300, -560, worldScale, pool, 0.5f);
        return canvas.gameObject;
    }

    /// <summary>Writes the number's text.</summary>
    private static void Fill(GameObject go, int style, object data)
    {
        var text = go.GetComponent<Text>();
        if (text != null) text.text = data as string ?? string.Empty;
    }

    private static void WorldHero(Transform stage, float x, float y, float delay, float fade, bool gray, float scale, GameObjectPool pool)
    {
        var h = SkeletonAnimationHolder.Create(stage, fade, delay, pool);
        h.transform.localPosition = new Vector3(x, y, 0);
        h.SetAsset(HeroUrl, new Vector2(scale, scale));
        h.SetActionName("idle", "appear");
        if (gray) h.ToGray();
    }

    private static void UIHero(Transform root, float x, float y)
    {
        var node = DemoCanvas.Node("UIHero", root, x, y, 200, 240);
        var h = SkeletonGraphicHolder.Create(node, 0.5f, 0.5f);
        h.transform.localPosition = Vector3.zero;   // the holder keeps its world placement when made
        h.SetAsset(HeroUIUrl, new Vector2(4, 4), new Vector2(40, 60));
        h.SetActionName("idle", "appear", ["atk", "skill"]);
    }

    private static void Walking(Transform stage, HPUtils hp, float from, float to, float y, float scale, GameObjectPool pool, float every)
    {
        var h = SkeletonAnimationHolder.Create(stage, 0.3f, 0f, pool);
        h.transform.localPosition = new Vector3((from + to) / 2f, y, 0);
        h.SetAsset(HeroUrl, new Vector2(scale, scale));
        h.SetActionName("idle", null);
        var walker = h.gameObject.AddComponent<Walker>();
        walker.hp = hp;
        walker.from = from;
        walker.to = to;
        walker.every = every;
        hp.AddUnit(h.transform, new Vector3(0, 280, 0));
    }

    /// <summary>
    /// A number label whose clip pops its scale, holds, and fades it out over its last 0.35 s of
    /// <paramref name="length"/>; the per-number text comes from the callback. Crits stay longer than
    /// a walker takes to make the next one, so one is always in full view.
    /// </summary>
    private static GameObject NumberTemplate(Transform root, string name, Color color, int size, float length)
    {
        var label = DemoCanvas.Label(name, root, 0, 0, 300, 60, "", size, color);
        var go = label.gameObject;
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip("float") { length = length };
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1.6f, 0.2f, 1f));
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.EaseInOut(0f, 1.6f, 0.2f, 1f));
        clip.SetCurve("", typeof(Text), "color.a", AnimationCurve.Linear(length - 0.35f, 1f, length, 0f));
        anim.AddClip(clip, "float");
        anim.clip = clip;
        anim.playAutomatically = false;
        return go;
    }
}
