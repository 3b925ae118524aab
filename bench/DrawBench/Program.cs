/*
 * Builds a scene inside the host's start callback, lets the host run up to a frame limit, then
 * prints what was gathered on the way. Main reads the arguments and passes a callback that loads
 * the font, calls one method of Scenes and adds the Sampler. Scenes makes its objects from two
 * JSON templates and by hand; in the heavy scene Wander and Fly then move them by Time.deltaTime.
 * Sampler stores times in Update, and its Report has to wait until Run has returned, since it
 * reads those lists and the host's totals.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibHost;

// Draws a synthetic scene through the real desktop host and prints frame times, or takes a screenshot.
//   DrawBench heavy [--frames N] [--shot FILE.png]    the heavy battle scene: median and max frame ms
//   DrawBench closeup [--frames N] [--shot FILE.png]  the same scene seen close up, a corner of it in view
//   DrawBench showcase --shot FILE.png                 one of each drawing feature, for looking at
//   --size WxH sets the window (default 1280x720)
// Needs a display: run it under xvfb-run -a -s "-screen 0 1280x720x24".
namespace DrawBench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The scene name counts only as the first argument; with no arguments, or with an option
        // first, the scene is heavy.
        string scene = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "heavy";
        int frames = 300;
        string? shot = null;
        int width = 1280, height = 720;
        // Starts at 0 because the scene name matches no option and falls through, as any unknown
        // word does. An option in last place, with no value after it, is passed over too. ++i
        // steps over the value so that it is not read as an option.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                // Needs two whole numbers around a lower-case x: 1920x1080 splits into "1920" and
                // "1080", while 1920 alone throws at wh[1].
                var wh = args[++i].Split('x');
                width = int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // Checked before the display, so a wrong name gives exit code 2 even on a machine with no
        // display; a missing display gives 1.
        if (scene is not ("heavy" or "closeup" or "showcase"))
        {
            Console.Error.WriteLine("usage: DrawBench heavy|closeup|showcase [--frames N] [--shot FILE.png]");
            return 2;
        }
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("error: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }

        Log.ToConsole = false;
        // The showcase is capped at 40 frames: the default 300 becomes 40, while --frames 10 stays
        // 10. The measured scenes need more frames than Sampler.Warmup, or Report has nothing to
        // print.
        var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, RecordFrameWork = true, MaxFrames = scene == "showcase" ? Math.Min(frames, 40) : frames, ScreenshotPath = shot });
        // Assigned inside the callback and read after Run, hence the null test below: it stays
        // null if the callback never got that far.
        Sampler? sampler = null;
        host.Run(() =>
        {
            Application.targetFrameRate = 0;
            // Comes before the scene so that the default font is in place when the text objects,
            // which name no font of their own, are made.
            LoadFont();
            if (scene == "showcase") Scenes.Showcase();
            else Scenes.Heavy(closeUp: scene == "closeup");
            sampler = new GameObject("Sampler").AddComponent<Sampler>();
            sampler.Host = host;
            FrameTimings.Recording = true;
        });
        // The showcase gets a sampler too, but its 40 frames at most would leave only about ten
        // samples after the warm-up, so nothing is reported.
        if (scene != "showcase" && sampler is not null)
        {
            sampler.Report();
            Console.WriteLine("work per frame (engine + draw to the finished picture, wait left out): " + host.FrameWork.Line());
        }
        if (shot is not null) Console.WriteLine($"screenshot: {shot}");
        return 0;
    }

    /// <summary>
    /// Climbs from the program's folder towards the root and takes the first folder that holds
    /// content/font with this file, so it works from a build folder deep inside the source tree. If
    /// no folder has it, the default font is left as it was and nothing is printed.
    /// </summary>
    private static void LoadFont()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "font", "LXGWWenKai-Regular.ttf");
            if (!File.Exists(f)) continue;
            Engine.UI.Text.defaultFont = new Font("ui", File.ReadAllBytes(f));
            return;
        }
    }
}

/// <summary>Records, each frame, the wall time since the previous frame and the host's draw time of the last frame.</summary>
public sealed class Sampler : Behaviour
{
    /// <summary>
    /// Samples are taken only while Time.frameCount is above this, so a run of 300 frames yields
    /// about 270.
    /// </summary>
    private const int Warmup = 30;
    /// <summary>
    /// Stopwatch timestamp of the previous Update; 0 means there has been none, so no interval can
    /// be formed yet.
    /// </summary>
    private long _last;
    /// <summary>
    /// -1 marks the baseline as not yet taken, which a real byte count can't be mistaken for.
    /// </summary>
    private long _bytesAtStart = -1;
    private long _bytesAtEnd;
    private int _gcAtStart;
    private int _gcAtEnd;
    /// <summary>
    /// Room for 100,000 values is reserved up front, so that growing the lists does not add to the
    /// allocations being measured until a run goes beyond that.
    /// </summary>
    private readonly List<double> _frame = new(100_000);
    private readonly List<double> _draw = new(100_000);
    /// <summary>
    /// Must be set before the first measured frame and before Report gets past its empty check:
    /// both use it without a null test.
    /// </summary>
    public RaylibHost? Host;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0 && Time.frameCount > Warmup)
        {
            // The baseline is read in the first measured frame, not at start, which keeps loading
            // and warm-up out of the allocation figures.
            if (_bytesAtStart < 0)
            {
                _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                // The count for generation 0 also rises with collections of the higher
                // generations, so this one number covers them all.
                _gcAtStart = GC.CollectionCount(0);
            }
            // Overwritten in each measured frame, so the last frame's reading remains and what
            // Report itself allocates is not counted.
            _bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
            _gcAtEnd = GC.CollectionCount(0);
            _frame.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            _draw.Add(Host!.Stats.LastDrawSeconds * 1000);
        }
        // Set outside the test so that it moves on during warm-up as well; otherwise the first
        // sample would span all the frames since the start.
        _last = now;
    }

    public void Report()
    {
        // Max throws on an empty list and Percentile would clamp to an upper bound of -1, which
        // throws too, so both need at least one sample.
        if (_frame.Count == 0)
        {
            Console.WriteLine("too few frames to measure");
            return;
        }
        var st = Host!.Stats;
        Console.WriteLine($"frames measured: {_frame.Count} (after {Warmup} warm-up frames); mesh renderers {st.LastRendererCount}, "
                          + $"batched triangles {st.LastBatchTriangles} in {st.LastBatchDrawCalls} draw calls");
        Console.WriteLine($"whole frame (engine + draw + present): median {Median(_frame):F2} ms, p95 {Percentile(_frame, 0.95):F2} ms, max {_frame.Max():F2} ms");
        Console.WriteLine($"draw calls issued:                     median {Median(_draw):F2} ms, max {_draw.Max():F2} ms");
        // N samples have only N - 1 gaps between the first and last byte reading: 270 samples
        // divide by 269. Max keeps a single sample from dividing by zero. The division is in whole
        // numbers, so a fraction of a byte is dropped.
        Console.WriteLine($"allocated on the main thread while measuring: {(_bytesAtEnd - _bytesAtStart) / Math.Max(1, _frame.Count - 1)} bytes per frame, {_gcAtEnd - _gcAtStart} collections");
        // These means divide the host's own totals by its own frame count, so Sampler's warm-up
        // cut does not apply to them and they need not agree with the medians above.
        Console.WriteLine($"mean per frame over the run: engine {st.EngineSeconds * 1000 / st.Frames:F2} ms, draw {st.DrawSeconds * 1000 / st.Frames:F2} ms, present {st.PresentSeconds * 1000 / st.Frames:F2} ms");
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Sorts a copy and picks the nearest sample without interpolating. With 270 values, q = 0.95
    /// gives 255.55 and so index 256. Math.Round takes halves to the even number, so the median's
    /// 134.5 gives index 134: for an even count the median is one of the samples, not the mean of
    /// the middle two.
    /// </summary>
    private static double Percentile(List<double> xs, double q)
    {
        var s = xs.Order().ToArray();
        return s[Math.Clamp((int)Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
    }
}

/// <summary>Walks a unit back and forth over the field, like a monster on its way (the battle moves them; here a behaviour does).</summary>
public sealed class Wander : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>
    /// Distance units per second, since Update divides by the length of the leg.
    /// </summary>
    public float speed = 1f;
    /// <summary>
    /// Counts legs walked: 0 to 1 is the way out, 1 to 2 the way back, and so on.
    /// </summary>
    private float _t;

    protected override void Update()
    {
        // With a leg of 7 units and speed 1, _t grows by 1 in 7 seconds. The lower bound of 0.01
        // avoids a division by zero when both ends are the same point.
        _t += Time.deltaTime * speed / MathF.Max(0.01f, Vector3.Distance(from, to));
        // Folds the growing count into a there-and-back position: 0.3 stays 0.3, while 1.3 becomes
        // 0.7, on the way back.
        float k = _t % 2f;
        if (k > 1f) k = 2f - k;
        transform.position = Vector3.Lerp(from, to, k);
        var dir = to - from;
        // Uses the same test as the fold above, so the unit turns round exactly when it starts
        // back. Heavy makes legs at least 5 long in Z, so dir is never zero there.
        if (_t % 2f > 1f) dir = -dir;
        transform.LookAt(transform.position + dir);
    }
}

/// <summary>Flies a projectile on a loop between two points.</summary>
public sealed class Fly : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>
    /// Seconds for one flight; Update divides by it, so it must not be zero. Heavy draws it from
    /// 0.6 upwards.
    /// </summary>
    public float period = 1f;
    private float _t;

    protected override void Update()
    {
        // The remainder keeps the overshoot: 0.98 plus 0.05 becomes 0.03, and the projectile jumps
        // back to its start without losing time.
        _t = (_t + Time.deltaTime / period) % 1f;
        var p = Vector3.Lerp(from, to, _t);
        // Adds an arc to the straight path: nothing at either end and 1.5 units at the middle,
        // where the sine is 1.
        p.Y += MathF.Sin(_t * MathF.PI) * 1.5f;
        transform.position = p;
    }
}

/// <summary>
/// Heavy and Showcase each fill the engine with a full scene, main camera and ground included, and
/// clear nothing first, so only one of them should be called per run.
/// </summary>
public static class Scenes
{
    /// <summary>
    /// The motions find their parts by node name and the scenes start states by name, so a renamed
    /// node or state has to be changed in both places. LegR's phase of 0.5 puts it half a cycle
    /// from LegL, so the legs alternate. A child's numbers are scaled by its parent: the Eye's Z of
    /// 0.45 under a Body of scale 0.4 lies 0.18 from its centre. HpFill sits 0.01 off HpBack so
    /// that the two bars don't share a plane.
    /// </summary>
    private const string Monster = """
        { "name": "Monster", "components": [
            { "type": "Animator", "states": [
              { "name": "walk", "length": 0.6, "motions": [
                { "target": "Body", "kind": "bob", "amplitude": 0.05, "cycles": 2 },
                { "target": "LegL", "kind": "swing", "axis": [1, 0, 0], "amplitude": 35 },
                { "target": "LegR", "kind": "swing", "axis": [1, 0, 0], "amplitude": 35, "phase": 0.5 } ] },
              { "name": "attack", "length": 0.5, "loop": false, "motions": [
                { "target": "Body", "kind": "recoil", "axis": [0, 0, 1], "amplitude": 0.25 } ] },
              { "name": "dead", "length": 0.8, "loop": false, "motions": [
                { "target": "Body", "kind": "tilt", "axis": [1, 0, 0], "amplitude": 90 },
                { "target": "Body", "kind": "sink", "amplitude": -0.3 } ] } ] } ],
          "children": [
            { "name": "Body", "position": [0, 0.45, 0], "scale": [0.4, 0.4, 0.4], "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#C0504D" } ],
              "children": [ { "name": "Eye", "position": [0, 0.2, 0.45], "scale": [0.3, 0.3, 0.2], "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#F2F2F2" } ] } ] },
            { "name": "LegL", "position": [-0.1, 0.15, 0], "scale": [0.1, 0.3, 0.1], "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#5A3A29" } ] },
            { "name": "LegR", "position": [0.1, 0.15, 0], "scale": [0.1, 0.3, 0.1], "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#5A3A29" } ] },
            { "name": "HpBack", "position": [0, 0.95, 0], "scale": [0.5, 1, 0.07], "components": [ { "type": "MeshRenderer", "mesh": "plane", "billboard": true, "color": "#202020" } ] },
            { "name": "HpFill", "position": [0, 0.95, -0.01], "scale": [0.46, 1, 0.05], "components": [ { "type": "MeshRenderer", "mesh": "plane", "billboard": true, "color": "#3FBF3F" } ] }
          ] }
        """;

    /// <summary>
    /// "Head/Barrel" is a path, because Barrel hangs under Head and turns with it in the idle spin.
    /// Barrel is rotated 90 degrees about X to lay the cylinder along Z, the direction of its
    /// recoil.
    /// </summary>
    private const string Tower = """
        { "name": "Tower", "components": [
            { "type": "Animator", "states": [
              { "name": "idle", "length": 4, "motions": [ { "target": "Head", "kind": "spin", "amplitude": 360 } ] },
              { "name": "attack", "length": 0.4, "motions": [ { "target": "Head/Barrel", "kind": "recoil", "axis": [0, 0, -1], "amplitude": 0.15 } ] } ] } ],
          "children": [
            { "name": "Base", "position": [0, 0.3, 0], "scale": [0.8, 0.6, 0.8], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#7F7F8C" } ] },
            { "name": "Head", "position": [0, 0.8, 0], "children": [
              { "name": "Dome", "scale": [0.55, 0.45, 0.55], "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#4F81BD" } ] },
              { "name": "Barrel", "position": [0, 0.05, 0.3], "euler": [90, 0, 0], "scale": [0.12, 0.45, 0.12], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#303030" } ] } ] },
            { "name": "AttackStartPos", "position": [0, 0.85, 0.6] },
            { "name": "Level", "position": [0, 1.45, 0], "components": [ { "type": "TextMesh", "text": "15", "fontSize": 32, "characterSize": 0.08, "color": "#FFE066" } ] }
          ] }
        """;

    private static Camera MainCamera(Vector3 position, Vector3 target)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The position has to be set before LookAt, which works out the rotation from where the
        // camera stands.
        cam.transform.position = position;
        cam.transform.LookAt(target);
        cam.fieldOfView = 45f;
        cam.cullingMask = 1;                 // layer 0 only: the model stage keeps to its own layer
        return cam;
    }

    private static void Ground()
    {
        var ground = new GameObject("Ground");
        // Centred on X 10, the middle of the 0 to 20 range from which Heavy draws its positions.
        ground.transform.position = new Vector3(10, 0, 10);
        ground.transform.localScale = new Vector3(22, 1, 22);
        ground.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Plane;
        ground.GetComponent<MeshRenderer>()!.color = new Color(0.35f, 0.5f, 0.3f);
    }

    /// <summary>About 240 walking monsters of four parts and two bar quads, 40 towers with level texts, 100 projectiles, beams and hit effects.</summary>
    public static void Heavy(bool closeUp = false)
    {
        // Close up, the camera sees a corner of the field: what lies outside the view is not drawn.
        if (closeUp) MainCamera(new Vector3(4, 5, -3), new Vector3(5, 0, 3));
        else MainCamera(new Vector3(10, 17, -7), new Vector3(10, 0, 9));
        Ground();
        var monster = Template.Parse(Monster, "monster.prefab");
        var tower = Template.Parse(Tower, "tower.prefab");
        // One generator serves all the draws below, so the order of the Range calls decides the
        // layout: adding or moving one shifts the values after it and makes timings harder to
        // compare.
        var rnd = new UniformRandom(7);

        // Kept in build order because the projectiles and beams look up their starting towers by
        // index; the towers must therefore be built first.
        var towers = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var t = tower.Instantiate();
            // Rows of eight: tower 0 stands at X 2, Z 12, and tower 39, in column 7 of row 4, at X
            // 17.4, Z 18.4.
            t.transform.position = new Vector3(2 + (i % 8) * 2.2f, 0, 12 + (i / 8) * 1.6f);
            t.GetComponent<Animator>()!.Play(i % 2 == 0 ? "attack" : "idle");
            towers.Add(t.transform);
        }
        for (int i = 0; i < 240; i++)
        {
            var m = monster.Instantiate();
            var from = new Vector3(rnd.Range(0f, 20f), 0, rnd.Range(0f, 3f));
            var w = m.AddComponent<Wander>();
            w.from = from;
            // With a start at Z 0 to 3 the far end lies between Z 5 and 12, so walkers stop short
            // of the first tower row or just reach its line.
            w.to = from + new Vector3(rnd.Range(-2f, 2f), 0, rnd.Range(5f, 9f));
            w.speed = rnd.Range(0.6f, 1.4f);
            var a = m.GetComponent<Animator>()!;
            // The test for 20 comes first, so 0 and 140, which are multiples of 7 as well, count
            // as dead. Of 240 monsters that makes 12 dead, 33 attacking and 195 walking.
            a.Play(i % 20 == 0 ? "dead" : i % 7 == 0 ? "attack" : "walk");
            // Different playback speeds keep the animations from running in step.
            a.speed = rnd.Range(0.8f, 1.2f);
        }
        for (int i = 0; i < 100; i++)
        {
            var p = new GameObject("Projectile");
            p.transform.localScale = new Vector3(0.18f);
            p.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Sphere;
            p.GetComponent<MeshRenderer>()!.color = new Color(1f, 0.8f, 0.2f);
            var f = p.AddComponent<Fly>();
            // The index wraps round after 40, so towers 0 to 19 launch three projectiles each and
            // the others two.
            f.from = towers[i % 40].position + new Vector3(0, 0.9f, 0.5f);
            f.to = new Vector3(rnd.Range(0f, 20f), 0.4f, rnd.Range(1f, 9f));
            f.period = rnd.Range(0.6f, 1.4f);
        }
        // The beam towers' small beams: four lines each on ten towers.
        for (int i = 0; i < 40; i++)
        {
            var l = new GameObject("Beam").AddComponent<LineRenderer>();
            // Beam i starts at tower i, so the 40 beams leave from 40 different towers, one each.
            var start = towers[i].position + new Vector3(0, 0.9f, 0);
            l.SetPositions([start, new Vector3(rnd.Range(0f, 20f), 0.4f, rnd.Range(1f, 9f))]);
            l.startWidth = 0.08f;
            l.endWidth = 0.03f;
            l.startColor = new Color(0.5f, 0.9f, 1f);
            l.endColor = new Color(0.9f, 1f, 1f, 0.6f);
        }
        // Hit effects going off over the field.
        for (int i = 0; i < 20; i++)
        {
            var e = new GameObject("Hit");
            e.transform.position = new Vector3(rnd.Range(0f, 20f), 0.3f, rnd.Range(1f, 9f));
            var ps = e.AddComponent<ParticleSystem>();
            ps.loop = true;
            // At 30 a second and 0.5 seconds of life, about 15 particles per emitter are alive at
            // once, some 300 over the 20 emitters, with bursts on top. Looping keeps that load up
            // for the whole run.
            ps.rateOverTime = 30;
            ps.burstCount = 10;
            ps.startSpeed = 2f;
            ps.startLifetime = 0.5f;
            ps.startSize = 0.25f;
            ps.spreadAngle = 60;
            ps.gravity = -4f;
            ps.startColor = new Color(1f, 0.6f, 0.2f);
        }
    }

    /// <summary>One of each: animated parts, a line, 3D text, particles, a sprite-sheet cell, a see-through box, billboards, a model stage.</summary>
    public static void Showcase()
    {
        var cam = MainCamera(new Vector3(0, 6, -9), new Vector3(0, 0.5f, 0));
        cam.backgroundColor = new Color(0.15f, 0.17f, 0.22f);
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(14, 1, 10);
        var g = ground.AddComponent<MeshRenderer>();
        g.mesh = PrimitiveMesh.Plane;
        g.color = new Color(0.3f, 0.45f, 0.3f);

        var tower = Template.Parse(Tower, "tower.prefab");
        var t1 = tower.Instantiate();
        t1.transform.position = new Vector3(3.5f, 0, 0);
        var monster = Template.Parse(Monster, "monster.prefab");
        string[] states = ["walk", "attack", "dead"];
        for (int i = 0; i < 3; i++)
        {
            var m = monster.Instantiate();
            m.transform.position = new Vector3(-4.5f + i * 1.3f, 0, -1.5f);
            m.transform.localScale = new Vector3(1.6f);
            var a = m.GetComponent<Animator>()!;
            a.Play(states[i]);
            // Moves each animation on from its start, so that the states already differ in the
            // first picture: dead is put 0.6 seconds into its 0.8, well into the fall. It has to
            // follow Play, which picks the state to advance.
            a.Advance(states[i] == "dead" ? 0.6f : 0.15f);
        }

        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        // Three points rather than two, to show how the line is drawn round a bend as well as how
        // its width and colour change along it.
        line.SetPositions([new Vector3(3.5f, 0.9f, 0.6f), new Vector3(0.5f, 1.5f, -1f), new Vector3(-1.5f, 0.3f, -1.5f)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.05f;
        line.startColor = Color.Yellow;
        line.endColor = Color.Red;

        var label = new GameObject("Label");
        label.transform.position = new Vector3(0, 3f, 1f);
        var tm = label.AddComponent<TextMesh>();
        // Mixes Chinese and Latin characters, so the font needs glyphs for both.
        tm.text = "五行 Five Phases 15";
        tm.characterSize = 0.12f;
        tm.color = Color.White;

        var flat = new GameObject("Sign");
        flat.transform.position = new Vector3(-3.5f, 1.5f, 2f);
        var ftm = flat.AddComponent<TextMesh>();
        ftm.text = "flat sign";
        // Switched off here and left alone on the label above, so the two ways of orienting text
        // can be compared.
        ftm.faceCamera = false;
        ftm.color = Color.Black;
        ftm.characterSize = 0.1f;

        var fx = new GameObject("Sparks");
        // The same point as the end of the beam, so the sparks fly from where it strikes.
        fx.transform.position = new Vector3(-1.5f, 0.3f, -1.5f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.burstCount = 30;
        ps.rateOverTime = 60;
        ps.startSpeed = 2.5f;
        ps.startSize = 0.3f;
        ps.spreadAngle = 50;
        ps.gravity = -3f;
        ps.startColor = new Color(1f, 0.7f, 0.2f);

        // A sprite sheet of four cells (red, green, blue, white quarters); the box shows the green cell.
        var sheet = new Engine.Image(64, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            sheet.SetPixel(x, y, (x < 32, y < 32) switch
            {
                (true, true) => Color.Red, (false, true) => Color.Green, (true, false) => Color.Blue, _ => Color.White,
            });
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(-4f, 0.5f, 1.5f);
        // No mesh is chosen here or for the glass, so both rely on the renderer's default shape.
        var cr = crate.AddComponent<MeshRenderer>();
        cr.texture = new Texture(64, 64, image: sheet) { name = "sheet" };
        // Scale 0.5 shows half the sheet in each direction, and the offset starts it at the
        // middle. The green cell has x from 32 and y below 32, so an offset of 0.5 in V reaches it
        // only if V runs upwards from the image's last row.
        cr.textureScale = new Vector2(0.5f, 0.5f);
        cr.textureOffset = new Vector2(0.5f, 0.5f);

        var glass = new GameObject("Glass");
        glass.transform.position = new Vector3(1.8f, 0.6f, -0.5f);
        glass.transform.localScale = new Vector3(1.2f);
        var gr = glass.AddComponent<MeshRenderer>();
        gr.color = new Color(0.3f, 0.6f, 1f, 0.45f);

        for (int i = 0; i < 3; i++)
        {
            var b = new GameObject("Billboard");
            b.transform.position = new Vector3(-0.5f + i * 0.8f, 2.2f, 2.5f);
            b.transform.localScale = new Vector3(0.6f, 1, 0.6f);
            var br = b.AddComponent<MeshRenderer>();
            br.mesh = PrimitiveMesh.Plane;
            br.billboard = true;
            br.texture = cr.texture;
            br.textureScale = new Vector2(0.5f, 0.5f);
            // Gives the offsets (0, 0), (0.5, 0) and (0, 0.5) for i = 0, 1 and 2, three different
            // cells; together with the crate's (0.5, 0.5) the whole sheet is on view.
            br.textureOffset = new Vector2(i * 0.5f % 1f, i >= 2 ? 0.5f : 0f);
        }

        // A model stage: a tower on layer 5 seen by its own camera into a texture, shown in the UI corner.
        var stageTower = tower.Instantiate();
        stageTower.transform.position = new Vector3(100, 0, 100);
        // The renderers sit on the child nodes, so setting the layer on the root alone would leave
        // the parts on another layer than the one the stage camera draws.
        stageTower.SetLayerRecursively(5);
        var stageCam = new GameObject("Stage Camera").AddComponent<Camera>();
        stageCam.transform.position = new Vector3(100, 1.5f, 97.5f);
        stageCam.transform.LookAt(new Vector3(100, 0.8f, 100));
        // Bit 5 alone, to match the layer set above. The main camera's mask has only bit 0, so
        // neither camera draws the other's objects.
        stageCam.cullingMask = 1 << 5;
        stageCam.backgroundColor = new Color(0.35f, 0.3f, 0.45f);
        // Has to exist before the RawImage below takes its texture from the camera.
        stageCam.targetTexture = new RenderTexture(256, 256);
        var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var panel = new GameObject("Stage");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var raw = panel.AddComponent<Engine.UI.RawImage>();
        raw.texture = stageCam.targetTexture;
        // Adding the RawImage may already have brought a RectTransform with it; one is added only
        // if not.
        var rect = panel.GetComponent<Engine.UI.RectTransform>() ?? panel.AddComponent<Engine.UI.RectTransform>();
        // Anchors and pivot all at (1, 1) tie the panel's top right corner to the canvas's. The
        // offset of -10 then moves it inwards, so the 220-wide panel covers 10 to 230 units from
        // the right edge, whatever the window size.
        rect.anchorMin = new Vector2(1, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(1, 1);
        rect.anchoredPosition = new Vector2(-10, -10);
        rect.sizeDelta = new Vector2(220, 220);
    }
}
