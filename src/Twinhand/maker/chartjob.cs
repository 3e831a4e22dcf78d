namespace Twinhand.maker;

/// <summary>
/// The making of a song folder's charts on a worker, which the screen's frames look in on: how far it is, whether it
/// is done, and what came of it. Song select and the editor both start theirs through here.
/// </summary>
public sealed class chartjob
{
    readonly CancellationTokenSource cancel = new();
    readonly Task<madefolder> work;
    readonly progressvalue shown = new();

    public chartjob(string folder, bool replace, songhearing hear)
    {
        var token = cancel.Token;
        work = Task.Run(() => foldercharts.Make(folder, replace, hear, shown, token), token);
    }

    /// <summary>The share done, 0 to 1.</summary>
    public float progress => shown.value;
    public bool done => work.IsCompleted;
    /// <summary>Done because it was stopped: nothing was written.</summary>
    public bool cancelled => work.IsCanceled || work.Exception?.InnerException is OperationCanceledException;

    /// <summary>
    /// What came of it once <see cref="done"/> and not <see cref="cancelled"/>; a worker that broke comes back as a
    /// refusal with what broke it, so the screen says so and plays on.
    /// </summary>
    public madefolder result => work.Exception is AggregateException e
        ? new madefolder { refusal = "something went wrong: " + (e.InnerException ?? e).Message }
        : work.Result;

    /// <summary>The exception the worker broke on, for the log; null when it did not.</summary>
    public Exception failure => cancelled ? null : work.Exception?.InnerException;

    public void Cancel() => cancel.Cancel();

    /// <summary>What the making is doing, and how far it is.</summary>
    public string doing => (progress < HearingShare ? "Listening to the song…  " : "Making the charts…  ") + ((int)(progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>Share of the progress the hearing takes; the making and writing take the rest.</summary>
    public const float HearingShare = 0.85f;

    /// <summary>The worker's progress, read by the frames; a float is written whole.</summary>
    sealed class progressvalue : IProgress<float>
    {
        public volatile float value;
        public void Report(float p) => value = Math.Clamp(float.IsFinite(p) ? p : 0, 0, 1);
    }
}
