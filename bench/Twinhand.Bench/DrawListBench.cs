using System.Diagnostics;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand.Bench;

/// <summary>
/// The cost of deciding what is drawn: the runtime's draw-list build against the walk-and-sort the window
/// backend used to do itself (kept here as it was, with the placement it did while issuing, minus the
/// raylib calls), on the play scene in its densest stretch. Also the routing and layout passes, and the
/// bytes they allocate per frame.
/// </summary>
public static class DrawListBench
{
    public static int Run(bool quick)
    {
        using var a = new BenchAssets();
        var data = a.FreshData("drawlists");
        using var host = new HeadlessHost(data, a.assets, 120, new Log(null, toConsole: false));
        SceneList.Register(host.scenes);
        host.scenes.Load(StartupScene.Name);
        host.scenes.ApplyPending();
        var entry = songcatalog.Find(songcatalog.Load(host), BenchAssets.PlaySong);
        Launch.MakeCarrier(host.scene, entry, 0, autoplay: true);
        host.scenes.Load(SampleScene.Name);
        host.scenes.ApplyPending();
        host.Step();
        var conductor = host.scene.FindComponent<read>();
        host.script.PressAnyKey();
        host.Step();
        // into the run, where the dial is full of notes
        host.Step(quick ? 600 : 1200);
        var scene = host.scene;
        int objects = scene.allObjects.Count;
        var cam = scene.mainCamera;
        var frames = host.frames;

        var legacy = new LegacyWalk(host);
        int n = quick ? 400 : 2000;
        var tNew = new double[n]; var tOld = new double[n]; var tOldPlace = new double[n]; var tRoute = new double[n]; var tLayout = new double[n];
        long bytesNew = 0, bytesRoute = 0, bytesLayout = 0;
        for (int i = 0; i < 200; i++) { frames.Build(scene, false); frames.EndFrame(false); legacy.Walk(scene, place: true); }
        for (int i = 0; i < n; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frames.Build(scene, false);
            tNew[i] = Us(t0);
            bytesNew += GC.GetAllocatedBytesForCurrentThread() - b0;
            frames.EndFrame(false);

            t0 = Stopwatch.GetTimestamp();
            legacy.Walk(scene, place: false);
            tOld[i] = Us(t0);
            t0 = Stopwatch.GetTimestamp();
            legacy.Walk(scene, place: true);
            tOldPlace[i] = Us(t0);

            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            host.router.Route(scene);
            tRoute[i] = Us(t0);
            bytesRoute += GC.GetAllocatedBytesForCurrentThread() - b0;

            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            LayoutPass.Run(scene);
            tLayout[i] = Us(t0);
            bytesLayout += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        var list = frames.frame.lists[0];
        Console.WriteLine($"play scene on the {BenchAssets.Notes}-note chart, {conductor.spawned} notes spawned, {objects} objects, {list.count} items drawn, {n} frames");
        Console.WriteLine($"{"",-44}{"median µs",12}{"p99 µs",10}{"B/frame",10}");
        Row("draw-list build (walk, place, sort)", tNew, bytesNew / (double)n);
        Row("old backend walk + sort", tOld, double.NaN);
        Row("old backend walk + sort + placement", tOldPlace, double.NaN);
        Row("input routing", tRoute, bytesRoute / (double)n);
        Row("layout pass", tLayout, bytesLayout / (double)n);
        Console.WriteLine($"ratio build / old walk+sort+placement: {Median(tNew) / Median(tOldPlace):0.00}; / old walk+sort: {Median(tNew) / Median(tOld):0.00}");
        return 0;
    }

    static void Row(string name, double[] us, double bytes) =>
        Console.WriteLine($"{name,-44}{Median(us),12:0.0}{P(us, 99),10:0.0}{(double.IsNaN(bytes) ? "-" : bytes.ToString("0")),10}");

    static double Us(long t0) => (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    static double Median(double[] v) => P(v, 50);
    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so v keeps its order by round. With 400 values p
    /// 99 picks index 395 and p 50 index 199, the lower of the two middle values, where Program's
    /// Median would average them. v needs at least one value.
    /// </summary>
    static double P(double[] v, double p) { var c = (double[])v.Clone(); Array.Sort(c); return c[(int)Math.Clamp(Math.Ceiling(p / 100 * c.Length) - 1, 0, c.Length - 1)]; }

    /// <summary>What the window backend did before the runtime built draw lists: walk, collect, sort by name lookups, place.</summary>
    sealed class LegacyWalk
    {
        readonly List<(Renderer r, int seq)> items = new(512);
        readonly Comparison<(Renderer r, int seq)> order;
        readonly Dictionary<string, int> layers = new();
        readonly GameHost host;
        /// <summary>
        /// Collects the placement results so that the work has a use and cannot be dropped as dead
        /// code; the sum itself means nothing.
        /// </summary>
        public float sink;

        public LegacyWalk(GameHost host)
        {
            this.host = host;
            for (int i = 0; i < SceneList.SortingLayers.Length; i++) layers[SceneList.SortingLayers[i]] = i;
            // A null or unknown layer name counts as "default", which must therefore be in
            // SceneList.SortingLayers or the lookup throws.
            int IndexOf(string l) => l != null && layers.TryGetValue(l, out var i) ? i : layers["default"];
            // Built once, so a walk makes no new delegate. List.Sort is not stable; without seq as
            // the last key, renderers of equal layer and order could change places.
            order = (x, y) =>
            {
                int la = IndexOf(x.r.sortingLayer), lb = IndexOf(y.r.sortingLayer);
                if (la != lb) return la.CompareTo(lb);
                if (x.r.sortingOrder != y.r.sortingOrder) return x.r.sortingOrder.CompareTo(y.r.sortingOrder);
                return x.seq.CompareTo(y.seq);
            };
        }

        public void Walk(Scene scene, bool place)
        {
            items.Clear();
            var all = scene.allObjects;
            int seq = 0;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (!o.activeInHierarchy) continue;
                var comps = o.components;
                // seq is given out after the filter, so it numbers the kept renderers in walk
                // order.
                for (int j = 0; j < comps.Count; j++)
                    if (comps[j] is Renderer r && r.enabled && r.color.a > 0.001f) items.Add((r, seq++));
            }
            items.Sort(order);
            if (!place) return;
            var cam = scene.mainCamera;
            foreach (var (r, _) in items)
            {
                switch (r)
                {
                    case SpriteRenderer s:
                        var p = cam.WorldToScreenPoint(s.transform.position);
                        var sc = s.transform.lossyScale;
                        sink += p.x + s.size.x * sc.x + s.transform.rotation;
                        break;
                    case MeshRenderer m:
                        var mesh = m.GetComponent<MeshFilter>()?.mesh;
                        if (mesh == null) break;
                        // Works per index, not per vertex: a quad of 4 vertices and 6 indices
                        // costs 6 transforms.
                        for (int i = 0; i < mesh.indexCount; i++) sink += cam.WorldToScreenPoint(m.transform.TransformPoint(mesh.vertices[mesh.triangles[i]])).x;
                        break;
                    case Text t:
                        // Split counts the lines, two for a text with one line break, and
                        // allocates an array on each walk.
                        sink += cam.WorldToScreenPoint(t.transform.position).y + t.text.Split('\n').Length;
                        break;
                }
            }
        }
    }
}
