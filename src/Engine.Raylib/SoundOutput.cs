using System.Diagnostics;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// Plays the mixer's sum on a thread of its own, block by block, into a device (an
/// <see cref="ISoundSink"/>) that sets the pace. Without one (none opened, or the one there was went
/// away) the thread keeps the pace by the clock, mixing what plays unheard, so voices end on time and
/// streams count their frames as if heard; every second it tries to open a device again. No other
/// thread ever waits on a device: a device call that has not come back within three seconds (a
/// server that stopped answering) is left to itself, and a new thread takes over without a device
/// until it has; closing waits half a second for the thread and then leaves it to the process's end.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    /// <summary>Frames mixed at a time: 10 ms.</summary>
    public const int BlockFrames = PcmFormat.SampleRate / 100;

    private static readonly long RetryTicks = Stopwatch.Frequency;
    private static readonly TimeSpan FirstTryWithin = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CloseWithin = TimeSpan.FromMilliseconds(500);

    // A device call held longer than this is taken for a device that stopped answering. A device that
    // has only just been opened may take its time to start: PulseAudio's null sink, idle until then,
    // wakes on its own timer, up to two seconds later.
    private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(3);

    // How far the writes may run ahead of the clock before the thread waits: further than a device
    // that paces them ever lets them, so this only holds back one that takes everything at once.
    private static readonly long AheadTicks = Stopwatch.Frequency / 4;

    // A write that waited this long found the device's buffer full: the device is playing.
    private static readonly long WaitedTicks = Stopwatch.Frequency / 500;

    private readonly SoundMixer _mixer;
    private readonly Func<(ISoundSink? Sink, string Error)> _open;
    private readonly object _lock = new();
    private readonly ManualResetEventSlim _firstTry = new();
    private readonly Timer _watchdog;
    private Worker _worker;
    private int _stuck;
    private volatile bool _closing;
    private string? _device;
    // Set once the constructor has returned: from then on a device that opens or goes is told by Changed.
    private bool _started;

    /// <summary>Starts the thread and waits (a second at most) for its first try at a device.</summary>
    /// <param name="open">Tries the devices in order of preference: a sink, or why none opened. Called on the output's thread.</param>
    public SoundOutput(SoundMixer mixer, Func<(ISoundSink? Sink, string Error)> open)
    {
        _mixer = mixer;
        _open = open;
        _worker = StartWorker();
        _firstTry.Wait(FirstTryWithin);
        lock (_lock) _started = true;
        _watchdog = new Timer(_ => Watch(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    /// <summary>The device played through now ("PulseAudio", "ALSA"), or null while sound goes unheard.</summary>
    public string? Device
    {
        get
        {
            lock (_lock) return _device;
        }
    }

    /// <summary>What the last try at a device that failed said.</summary>
    public string LastError { get; private set; } = "not tried yet";

    /// <summary>
    /// Raised on the output's own threads when a device opens or goes away after the constructor has
    /// returned, with a line for the log (what the constructor found, <see cref="Device"/> tells).
    /// </summary>
    public event Action<string>? Changed;

    /// <summary>Stops the thread, which closes its device; waits for it half a second at most.</summary>
    public void Dispose()
    {
        if (_closing) return;
        _closing = true;
        _watchdog.Dispose();
        Worker worker;
        lock (_lock) worker = _worker;
        // A thread held in a device call past this is a background thread, and ends with the process.
        worker.Thread.Join(CloseWithin);
    }

    private Worker StartWorker()
    {
        var worker = new Worker();
        worker.Thread = new Thread(() => Run(worker)) { IsBackground = true, Name = "sound output", Priority = ThreadPriority.AboveNormal };
        worker.Thread.Start();
        return worker;
    }

    /// <summary>The output's thread: mixes a block, hands it to the device or waits for its time, and again.</summary>
    private void Run(Worker me)
    {
        var block = new float[BlockFrames * PcmFormat.Channels];
        ISoundSink? sink = null;
        var nextTry = Stopwatch.GetTimestamp();
        // The clock that paces the thread without a device, and holds back a device that does not pace it.
        long paceFrom = Stopwatch.GetTimestamp(), paced = 0;
        // A device just opened gets silence until it plays: what is mixed before would wait in its
        // buffer (voices counted as sounding, streams as played) for as long as it takes to start.
        long primed = -1;
        while (!_closing && !me.Superseded)
        {
            try
            {
                if (sink is null && Stopwatch.GetTimestamp() >= nextTry && Volatile.Read(ref _stuck) == 0)
                {
                    me.Enter();
                    var (opened, error) = _open();
                    me.Leave();
                    if (opened is null) LastError = error;
                    if (me.Superseded || _closing)
                    {
                        opened?.Dispose();
                        break;
                    }
                    sink = opened;
                    if (sink is null) nextTry = Stopwatch.GetTimestamp() + RetryTicks;
                    else
                    {
                        (paceFrom, paced, primed) = (Stopwatch.GetTimestamp(), 0, 0);
                        Became(sink.Name, $"playing through {sink.Name}");
                    }
                    _firstTry.Set();
                }

                if (sink is not null && primed >= 0)
                {
                    block.AsSpan().Clear();
                }
                else
                {
                    lock (_lock)
                    {
                        if (me.Superseded) break;
                        _mixer.Mix(block);
                    }
                }
                paced += BlockFrames;

                if (sink is not null)
                {
                    me.Enter();
                    var before = Stopwatch.GetTimestamp();
                    var written = sink.Write(block, out var error);
                    var waited = Stopwatch.GetTimestamp() - before;
                    me.Leave();
                    if (me.Superseded) break;
                    if (!written)
                    {
                        Lose(me, ref sink, $"{sink.Name} went away ({error}); unheard until a device opens again");
                        (paceFrom, paced, primed) = (Stopwatch.GetTimestamp(), 0, -1);
                        nextTry = Stopwatch.GetTimestamp() + RetryTicks;
                    }
                    else if (primed < 0)
                    {
                        _mixer.Heard(sink.HeldFrames >= 0 ? sink.HeldFrames : BlockFrames);
                    }
                    else
                    {
                        // Played once a write had to wait for room (the first may wait on the connection
                        // instead); one that never waits is paced by the clock from a quarter second on.
                        primed += BlockFrames;
                        if ((waited >= WaitedTicks && primed > 2 * BlockFrames) || primed >= PcmFormat.SampleRate / 4) primed = -1;
                    }
                }
                else
                {
                    // The block plays, unheard, until its time has passed.
                    _mixer.Heard(BlockFrames);
                }

                var due = paceFrom + paced * Stopwatch.Frequency / PcmFormat.SampleRate;
                var now = Stopwatch.GetTimestamp();
                if (sink is null)
                {
                    PreciseSleep.Until(due);
                    // Held up for long (an overloaded machine), the clock goes on from now rather than in a burst.
                    if (now - due > Stopwatch.Frequency / 10) (paceFrom, paced) = (now, 0);
                }
                else
                {
                    if (due - now > AheadTicks) PreciseSleep.Until(due - AheadTicks);
                    // A device plays by its own clock, a little fast or slow; the pace only watches for one
                    // that runs away, so it starts again from now each second while the writes are not far ahead.
                    else if (due - now < AheadTicks / 2 && paced >= PcmFormat.SampleRate) (paceFrom, paced) = (now, 0);
                }
            }
            catch (Exception e)
            {
                // Nothing here should throw; if something does, that device goes and the clock goes on.
                me.Leave();
                if (me.Superseded) break;
                if (sink is not null) Lose(me, ref sink, $"{sink.Name} failed ({e.Message}); unheard until a device opens again");
                (paceFrom, paced, primed) = (Stopwatch.GetTimestamp(), 0, -1);
                nextTry = Stopwatch.GetTimestamp() + RetryTicks;
                _firstTry.Set();
            }
        }
        if (sink is not null) Lose(me, ref sink, null);
        if (me.Superseded) Interlocked.Decrement(ref _stuck);
    }

    /// <summary>The device is gone: closed, and its frames not yet heard never will be.</summary>
    private void Lose(Worker me, ref ISoundSink? sink, string? line)
    {
        var lost = sink!;
        sink = null;
        if (!me.Superseded)
        {
            Became(null, line);
            _mixer.Heard(0);
        }
        me.Enter();
        try
        {
            lost.Dispose();
        }
        catch (Exception)
        {
            // Closing a device that failed: nothing more to do.
        }
        me.Leave();
    }

    private void Became(string? device, string? line)
    {
        bool tell;
        lock (_lock)
        {
            _device = device;
            tell = _started && !_closing && line is not null;
        }
        if (!tell) return;
        try
        {
            Changed?.Invoke(line!);
        }
        catch (Exception)
        {
            // Whoever listens must not stop the sound.
        }
    }

    /// <summary>
    /// On a timer: a thread held in a device call for too long is superseded by a new one, which
    /// goes on without a device (and opens none while the old one is held).
    /// </summary>
    private void Watch()
    {
        string? device;
        lock (_lock)
        {
            var held = _worker;
            if (_closing || !held.HeldLongerThan(StuckAfter)) return;
            held.Superseded = true;
            Interlocked.Increment(ref _stuck);
            device = _device;
            _worker = StartWorker();
        }
        _mixer.Heard(0);
        Became(null, device is null ? null : $"{device} stopped answering; unheard until a device opens again");
    }

    /// <summary>One thread of the output; a superseded one ends at its next step, closing its device.</summary>
    private sealed class Worker
    {
        private long _enteredAt;

        public Thread Thread = null!;
        public volatile bool Superseded;

        /// <summary>Before a call that may block in the device.</summary>
        public void Enter() => Interlocked.Exchange(ref _enteredAt, Stopwatch.GetTimestamp());

        public void Leave() => Interlocked.Exchange(ref _enteredAt, 0);

        public bool HeldLongerThan(TimeSpan time)
        {
            var at = Interlocked.Read(ref _enteredAt);
            return at != 0 && Stopwatch.GetElapsedTime(at) > time;
        }
    }
}
