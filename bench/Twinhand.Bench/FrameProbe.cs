using System.Diagnostics;
using Twinhand.platform;

namespace Twinhand.Bench;

/// <summary>
/// Finds what allocates or takes time in a frame: runs frames the way the host does, piece by piece, and
/// counts bytes and time around the input poll, audio, every component's start and update, drawing and
/// saving. The scene's timed removals are replayed from its private list, the same way the scene does them.
/// </summary>
static class FrameProbe
{
    public readonly record struct Source(string name, double bytesPerFrame, double usPerFrame);

    public static List<Source> Run(HeadlessHost host, int frames, Action<int, Dictionary<string, long>> eachFrame = null)
    {
        var frameBytes = new Dictionary<string, long>();
        var bytes = new Dictionary<string, long>();
        var ticks = new Dictionary<string, long>();
        // names are made outside the measured spans, so the probe's own strings do not count
        var names = new Dictionary<Component, (string start, string update)>(ReferenceEqualityComparer.Instance);
        var comps = new List<Component>();
        long t, s;
        void Begin() { t = GC.GetAllocatedBytesForCurrentThread(); s = Stopwatch.GetTimestamp(); }
        void End(string key)
        {
            long dt = Stopwatch.GetTimestamp() - s;
            long b = GC.GetAllocatedBytesForCurrentThread() - t;
            bytes[key] = bytes.GetValueOrDefault(key) + b;
            if (b != 0 && eachFrame != null) frameBytes[key] = frameBytes.GetValueOrDefault(key) + b;
            ticks[key] = ticks.GetValueOrDefault(key) + dt;
        }

        // the scene keeps one list for its life; fetched once, as reflection allocates
        var timed = timedField?.GetValue(host.scene) as List<GameObject>;
        for (int f = 0; f < frames; f++)
        {
            Begin(); host.clock.Tick(host.stepSeconds); End("GameClock.Tick");
            host.input.frameTime = host.clock.timeExact;
            Begin(); host.inputSource.Poll(host.input, host.clock); End("ScriptedInput.Poll");
            var scene = host.scene;
            Begin(); host.router.Route(scene); scene.keyFingers?.Apply(host.input, host.router.textEditing); End("InputRouter.Route");
            Begin(); host.audio.Update(host.clock.unscaledDeltaTime); End("Audio.Update");

            Begin(); RunTimedRemovals(scene, timed); End("Scene timed removals");
            Begin(); var all = scene.allObjects; End("Scene.EnsureWalk (walk and step lists)");
            comps.Clear();
            foreach (var o in all)
                foreach (var c in o.components)
                {
                    comps.Add(c);
                    if (!names.ContainsKey(c))
                    {
                        var where = $" on \"{PathOf(o)}\"";
                        names[c] = (c.GetType().Name + ".Start" + where, c.GetType().Name + ".Update" + where);
                        bytes.TryAdd(names[c].start, 0); ticks.TryAdd(names[c].start, 0);
                        bytes.TryAdd(names[c].update, 0); ticks.TryAdd(names[c].update, 0);
                    }
                }
            foreach (var c in comps)
                if (c.live && !c.started)
                {
                    c.started = true;
                    var key = names[c].start;
                    Begin(); c.Start(); End(key);
                }
            foreach (var c in comps)
                if (c.live && c.started)
                {
                    var key = names[c].update;
                    Begin(); c.Update(); End(key);
                }

            Begin(); LayoutPass.Run(scene); End("LayoutPass");
            Begin(); host.render.Execute(host.frames.Build(scene, false)); host.frames.EndFrame(false); End("draw lists");
            Begin(); host.prefs.Save(); End("Prefs.Save");
            Begin(); host.scenes.ApplyPending(); End("SceneDirector.ApplyPending");
            // as the host's frame does: left unflushed, the log's writer would grow its buffers here and there
            Begin(); host.log.Flush(); End("Log.Flush");
            if (eachFrame != null) { eachFrame(f, frameBytes); frameBytes.Clear(); }
        }
        double us = 1e6 / Stopwatch.Frequency / frames;
        return bytes.Keys.Select(k => new Source(k, bytes[k] / (double)frames, ticks[k] * us)).ToList();
    }

    static readonly System.Reflection.FieldInfo timedField =
        typeof(Scene).GetField("timed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>As the scene's step does before walking: objects whose removal time has come are removed.</summary>
    static void RunTimedRemovals(Scene scene, List<GameObject> timed)
    {
        if (timed == null || timed.Count == 0) return;
        float now = scene.host.clock.time;
        for (int k = timed.Count - 1; k >= 0; k--)
        {
            var o = timed[k];
            if (o.destroyed || float.IsNaN(o.destroyAt)) { timed.RemoveAt(k); continue; }
            if (now >= o.destroyAt) { timed.RemoveAt(k); scene.Destroy(o); }
        }
    }

    static string PathOf(GameObject o) => o.parent == null ? o.name : PathOf(o.parent) + "/" + o.name;
}
