namespace Tunelark.Fuzz;

public enum Verdict { Pass, Fault, Hang, Memory }

/// <summary>
/// Runs each input on one long-lived worker thread, so that a reader that never returns is seen as a hang
/// (the caller stops waiting after the limit) and its allocations can be measured on their own.
/// </summary>
public sealed class CaseRunner
{
    private readonly TimeSpan _limit;
    private readonly long _memoryBound;
    private readonly Thread _worker;
    private readonly SemaphoreSlim _start = new(0), _done = new(0);
    private FuzzTarget? _target;
    private byte[] _input = Array.Empty<byte>();
    private (Verdict verdict, string detail) _result;

    public CaseRunner(double limitSeconds, long memoryBound)
    {
        _limit = TimeSpan.FromSeconds(limitSeconds);
        _memoryBound = memoryBound;
        _worker = new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz case" };
        _worker.Start();
    }

    /// <summary>Runs one input; a first run of a target may take longer (code is compiled on first use).</summary>
    public (Verdict verdict, string detail) Run(FuzzTarget target, byte[] input, bool warmUp)
    {
        _target = target;
        _input = input;
        _start.Release();
        if (!_done.Wait(warmUp ? _limit * 10 : _limit))
            return (Verdict.Hang, $"no result after {_limit.TotalSeconds:0.#} s");
        return _result;
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                string outcome = _target!.run(_input);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                _result = used > _memoryBound
                    ? (Verdict.Memory, $"allocated {used / (1024 * 1024)} MB for a {_input.Length}-byte input")
                    : (Verdict.Pass, outcome);
            }
            catch (Exception e) when (_target!.documented(e))
            {
                _result = (Verdict.Pass, e.GetType().Name + ": " + Targets.Shape(e.Message));
            }
            catch (Exception e)
            {
                _result = (Verdict.Fault, e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
            _done.Release();
        }
    }
}
