/*
 * Builds one static scene in Build, row by row from top to bottom, and returns its canvas object.
 * The tweened boxes start when they are activated, and the movers and links are started by an
 * explicit Play; each mover's end callback plays it again. The wheel, reel and comment stream need
 * more steering, so their objects are handed to a MotionDemoDriver on the canvas. Its fields are
 * filled in as the pieces are built, and its Start reads the wheel and reel, so both must be
 * assigned before Start runs.
 */
using Vorn.Engine;
using Vorn;
using Vorn.Engine.Tweening;
using Vorn.Tweens;
using Vorn.ZModule;

/// <summary>
/// The motion demo (<c>--scene MotionDemo</c>): auto-play fade, move and pulse; a waypoint mover, a
/// parabolic flight and a shake that restart when they end; a line link and a stretched-particle link
/// between moving points; a wheel stopping on chosen angles; a reel stopping on its item; and comments
/// streaming through ten bands.
/// </summary>
public static class MotionDemo
{
    public const string SceneName = "MotionDemo";

    public static readonly Color Accent = new Color32(240, 170, 40, 255);
    public static readonly Color Blue = new Color32(70, 130, 230, 255);
    public static readonly Color Green = new Color32(60, 200, 110, 255);
    public static readonly Color Pink = new Color32(230, 80, 150, 255);
    public static readonly Color Wheel = new Color32(150, 90, 220, 255);
    public static readonly Color LinkLine = new Color32(90, 230, 230, 255);
    public static readonly Color LinkParticle = new Color32(255, 90, 70, 255);
    public static readonly Color Text = new Color32(235, 235, 245, 255);

    // Row heights in design units (y up from the centre).
    public const float RowTweens = 520, RowMovers = 300, RowLinks = 80, RowRotary = -190, RowStream = -470;

    /// <summary>
    /// Nearly everything goes under the canvas, but LineLink and ParticleLink are created without a
    /// parent, so they are not children of the object returned here.
    /// </summary>
    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = canvas.transform;
        DemoCanvas.Label("Title", root, 0, 620, 700, 60, "Motion demo", 40, Text);

        // Auto-play tweens: they start by themselves when enabled.
        var fade = DemoCanvas.Box("Fade", root, -250, RowTweens, 140, 100, Blue);
        // The object is inactive while the tweener is added and set up, because the tweener plays
        // on enable. On an active object it would be enabled by AddComponent, before its range,
        // style and time were set.
        fade.gameObject.SetActive(false);
        var alpha = fade.gameObject.AddComponent<AlphaTweener>();
        (alpha.form, alpha.to, alpha.style, alpha.Time) = (1f, 0.15f, TweenerStyle.PingPong, 1.2f);
        fade.gameObject.SetActive(true);

        var move = DemoCanvas.Box("Move", root, -60, RowTweens, 80, 80, Green);
        move.gameObject.SetActive(false);
        // Both ends carry RowTweens as y, so the box travels sideways only, from x -80 to 80 at
        // height 520.
        var pos = move.gameObject.AddComponent<PositionTweener>();
        (pos.form, pos.to, pos.style, pos.MoveTime, pos.ease) = (new Vector3(-80, RowTweens, 0), new Vector3(80, RowTweens, 0), TweenerStyle.Loop, 1.5f, Ease.InOutSine);
        move.gameObject.SetActive(true);

        var pulse = DemoCanvas.Box("Pulse", root, 250, RowTweens, 100, 100, Pink);
        pulse.gameObject.SetActive(false);
        var scale = pulse.gameObject.AddComponent<ScaleTweener>();
        (scale.form, scale.to, scale.style, scale.MoveTime) = (Vector3.one, new Vector3(1.3f, 1.3f, 1f), TweenerStyle.PingPong, 0.6f);
        pulse.gameObject.SetActive(true);

        // Added before the wheel, reel and stream exist; the lines further down fill its public
        // fields.
        var driver = root.gameObject.AddComponent<MotionDemoDriver>();

        // Movers: a square path, a parabola and a shake, each played again when it ends.
        var walker = DemoCanvas.Box("Waypoints", root, -300, RowMovers - 60, 40, 40, Accent);
        // The four corners span three sides of a 120-unit square. The box is created on the last
        // corner, (-300, 240), which is also where a run ends, so the way back to the first corner
        // closes the square.
        var line = MoveLine.Get(walker.gameObject, 240f, new[]
        {
            new Vector3(-300, RowMovers + 60, 0), new Vector3(-180, RowMovers + 60, 0),
            new Vector3(-180, RowMovers - 60, 0), new Vector3(-300, RowMovers - 60, 0),
        });
        line.lockAt = false;
        line.onExeEnd = _ => line.Play(0.2f);
        line.Play();

        var ball = DemoCanvas.Box("Parabola", root, -60, RowMovers - 70, 30, 30, Blue);
        // Both ends lie at y 230 and 180 units apart, so the flight lands level with its start;
        // the replay begins at the left end again.
        var arc = MoveParabola.Get(ball.gameObject, new Vector3(-90, RowMovers - 70, 0), new Vector3(90, RowMovers - 70, 0), 150f, 60f);
        arc.lookAt = false;
        arc.onExeEnd = _ => arc.Play(0.3f);
        arc.Play();

        var shaker = DemoCanvas.Box("Shake", root, 250, RowMovers, 90, 90, Pink);
        // No deactivation is needed here: the shake is set up first and then started by Play.
        var quake = shaker.gameObject.AddComponent<MoveQuake>();
        (quake.axis, quake.scopeMax, quake.scopePercent, quake.speed, quake.time) = (Axis.X, 40f, 1f, 600f, 0.6f);
        quake.onExeEnd = _ => quake.Play(0.5f);
        quake.Play();

        // Links between moving points.
        var pts = new Transform[3];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = DemoCanvas.Box("LinkPoint" + i, root, -320 + i * 120, RowLinks, 16, 16, LinkLine).gameObject;
            p.SetActive(false);
            // Each point swings less or the other way, and slower: y runs 30 to 130 for point 0,
            // 60 to 100 for point 1 and 90 to 70 for point 2, in 0.8, 1.1 and 1.4 seconds. The
            // line therefore keeps bending.
            var bob = p.AddComponent<PositionTweener>();
            (bob.form, bob.to, bob.style, bob.MoveTime) = (new Vector3(-320 + i * 120, RowLinks - 50 + i * 30, 0), new Vector3(-320 + i * 120, RowLinks + 50 - i * 30, 0), TweenerStyle.PingPong, 0.8f + 0.3f * i);
            p.SetActive(true);
            pts[i] = p.transform;
        }
        var lineGo = new GameObject("LineLink");
        var lr = lineGo.AddComponent<LineRenderer>();
        (lr.startWidth, lr.endWidth, lr.startColor, lr.endColor) = (6f, 6f, LinkLine, LinkLine);
        // The link gets the transforms, not their positions at this moment, so it can follow the
        // points as they move.
        MoveLinkLR.Get(lineGo, 1e9f, pts).Play();

        var ends = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var p = DemoCanvas.Box("PsrEnd" + i, root, 120 + i * 200, RowLinks, 20, 20, LinkParticle).gameObject;
            p.SetActive(false);
            // The ends swing against each other, y 20 to 140 on the left and 140 to 20 on the
            // right, at different speeds, so the link keeps tilting and changing length.
            var bob = p.AddComponent<PositionTweener>();
            (bob.form, bob.to, bob.style, bob.MoveTime) = (new Vector3(120 + i * 200, RowLinks + (i == 0 ? -60 : 60), 0), new Vector3(120 + i * 200, RowLinks + (i == 0 ? 60 : -60), 0), TweenerStyle.PingPong, 1f + 0.5f * i);
            p.SetActive(true);
            ends[i] = p.transform;
        }
        var psrGo = new GameObject("ParticleLink");
        var ps = psrGo.AddComponent<ParticleSystem>();
        ps.main.startSize = 10f;
        ps.main.startSpeed = 0.001f;
        // The single particle has to outlast the demo, since the emission rate is zero and nothing
        // replaces it once it dies.
        ps.main.startLifetime = 1e6f;
        ps.main.startColor = LinkParticle;
        ps.main.maxParticles = 1;
        // In local space the particle turns with the link object, so its velocity along local z
        // keeps pointing along the link.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.shape.enabled = false;
        ps.emission.rateOverTime = 0f;
        var psr = psrGo.AddComponent<ParticleSystemRenderer>();
        psr.renderMode = ParticleSystemRenderMode.Stretch;
        // Emitted by hand after the settings above, because a particle takes its start values when
        // it is born.
        ps.Emit(1);
        // One particle along the link's facing: the link object looks at its end, so local forward runs along it.
        var particle = new Particle[1];
        if (ps.GetParticles(particle) == 1)
        {
            particle[0].position = Vector3.zero;
            // The stretched renderer needs a direction, which a zero velocity would not give; at
            // 0.001 units a second the particle hardly drifts.
            particle[0].velocity = new Vector3(0, 0, 0.001f);
            ps.SetParticles(particle, 1);
        }
        MoveLinkPSR.Get(psrGo, 1e9f, ends[0], ends[1]).Play();

        // The wheel and the reel.
        var wheel = DemoCanvas.Box("Wheel", root, -200, RowRotary, 200, 200, Wheel);
        // The pointer is a child of the wheel and turns with it, while the marker below hangs on
        // the root and stays put as the fixed reference.
        DemoCanvas.Box("Pointer", wheel.transform, 0, 80, 20, 60, Accent);
        DemoCanvas.Box("Marker", root, -200, RowRotary + 125, 12, 30, Text);
        driver.wheel = wheel.gameObject;

        var viewport = DemoCanvas.Node("ReelViewport", root, 200, RowRotary, 160, 240);
        viewport.gameObject.AddComponent<Image>().color = new Color32(40, 44, 60, 255);
        // Clips the reel to 240 units of height, room for three items at the driver's 70 size plus
        // 10 spacing.
        viewport.gameObject.AddComponent<RectMask2D>();
        var reelItems = new GameObject[5];
        Color[] reelColors = { Blue, Green, Pink, Accent, Wheel };
        for (int i = 0; i < reelItems.Length; i++)
        {
            // The height of 70 must match the itemSize the driver sets. Labels count from 1, so
            // the driver's endIndex 2 is the item showing "3".
            var item = DemoCanvas.Box("ReelItem" + i, viewport, 0, 0, 120, 70, reelColors[i]);
            DemoCanvas.Label("Label", item.transform, 0, 0, 120, 70, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Text);
            reelItems[i] = item.gameObject;
        }
        // Sits at x 290, just outside the viewport's right edge at 280, so the mask does not cut
        // it.
        DemoCanvas.Box("ReelCentre", root, 290, RowRotary, 16, 8, Text);
        driver.reelViewport = viewport.gameObject;
        driver.reelItems = reelItems;

        // The comment stream.
        var area = DemoCanvas.Node("Stream", root, 0, RowStream, 700, 380);
        area.gameObject.AddComponent<Image>().color = new Color32(34, 38, 54, 255);
        area.gameObject.AddComponent<RectMask2D>();
        var template = DemoCanvas.Node("Comment", area, 0, 0, 240, 40);
        // The label stays empty in the template; the driver looks up this Text in each item it
        // gets and fills it.
        DemoCanvas.Label("Text", template, 0, 0, 240, 40, "", 24, Text);
        var stream = BulletScreen.Create(area, template.gameObject, null);
        stream.seed = 160f;
        driver.stream = stream;
        return canvas.gameObject;
    }
}
