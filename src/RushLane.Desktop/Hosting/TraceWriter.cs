using System.Text;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// The --trace file. The first write that fails (a full disk, /dev/full) is said once, in one line; the run
/// goes on without the trace and ends with exit code 1, instead of failing again at every line and on close.
/// </summary>
internal sealed class TraceWriter(StreamWriter inner, string path) : TextWriter
{
    private bool _broken;

    /// <summary>Why the trace stopped; null while it is written.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (_broken)
            return;
        try
        {
            inner.Write(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Broke(e);
        }
    }

    public override void Write(string? value)
    {
        if (_broken)
            return;
        try
        {
            inner.Write(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Broke(e);
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Flush()
    {
        if (_broken)
            return;
        try
        {
            inner.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Broke(e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            try
            {
                inner.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Its buffer could not be written: already said by the flush above.
            }
        }
        base.Dispose(disposing);
    }

    private void Broke(Exception e)
    {
        _broken = true;
        Failure = $"--trace: cannot write '{path}': {e.Message}";
        Console.Error.WriteLine($"{HostCommandLine.ProgramName}: {Failure}");
    }
}
