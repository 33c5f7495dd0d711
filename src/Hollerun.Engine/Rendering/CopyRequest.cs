namespace Hollerun.Engine.Rendering;

/// <summary>
/// A request for a picture's premultiplied pixels, decoded afresh for a copy (<see cref="DecodeQueue.DecodeCopy"/>),
/// that its caller keeps and asks with again once it has taken the answer: a request made in the middle of a round makes
/// no task or other object of its own. Written once by a worker, read by the caller after <see cref="IsCompleted"/>.
/// </summary>
public sealed class CopyRequest
{
    private byte[]? pixels;
    private Exception? failure;
    private int completed;

    /// <summary>Whether the answer is in (pixels, or the decode's failure).</summary>
    public bool IsCompleted => Volatile.Read(ref completed) == 1;

    /// <summary>The decoded pixels, once <see cref="IsCompleted"/>; null when the decode failed.</summary>
    public byte[]? Pixels => IsCompleted ? pixels : null;

    /// <summary>Why the decode failed, once <see cref="IsCompleted"/>; null when it did not.</summary>
    public Exception? Failure => IsCompleted ? failure : null;

    /// <summary>Answers the request with the pixels.</summary>
    public void Complete(byte[] decoded)
    {
        pixels = decoded;
        failure = null;
        Volatile.Write(ref completed, 1);
    }

    /// <summary>Answers the request with the decode's failure.</summary>
    public void Fail(Exception e)
    {
        pixels = null;
        failure = e;
        Volatile.Write(ref completed, 1);
    }

    /// <summary>Makes an answered request ready to be asked with again (its pixels are the caller's from here on).</summary>
    public void Reset()
    {
        Volatile.Write(ref completed, 0);
        pixels = null;
        failure = null;
    }
}
