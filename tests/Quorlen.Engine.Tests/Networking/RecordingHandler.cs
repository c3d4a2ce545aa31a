/*
 * Stores the body, the chunk sizes and the order of notices that a download handler receives, for
 * a test to check afterwards. Each receiving override goes through Note, which also looks at the
 * request's state. Request has to be set before sending, or SawDoneWhileReceiving stays false
 * whatever happens.
 */
using Quorlen.Engine.Networking;

namespace Quorlen.Engine.Tests.Networking;

/// <summary>A script handler that records every notice it gets, with the thread it came on.</summary>
internal sealed class RecordingHandler : DownloadHandlerScript
{
    private readonly MemoryStream _body = new();

    public RecordingHandler(int bufferSize)
        : base(new byte[bufferSize])
    {
    }

    public List<string> Calls { get; } = [];
    public List<int> ChunkLengths { get; } = [];
    public HashSet<int> Threads { get; } = [];
    public ulong AnnouncedLength { get; private set; }
    public WebRequest? Request { get; set; }
    public bool SawDoneWhileReceiving { get; private set; }

    public byte[] Body => _body.ToArray();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Note("data");
        ChunkLengths.Add(dataLength);
        // The buffer can be longer than the chunk, so just the first dataLength bytes count.
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        Note("length");
        AnnouncedLength = contentLength;
    }

    protected override void CompleteContent() => Note("complete");

    private void Note(string call)
    {
        // Repeats in a row collapse: length, data, data, complete is kept as length, data,
        // complete.
        if (Calls.Count == 0 || Calls[^1] != call)
        {
            Calls.Add(call);
        }
        Threads.Add(Environment.CurrentManagedThreadId);
        SawDoneWhileReceiving |= Request?.isDone == true;
    }

    protected override void Dispose(bool disposing) => _body.Dispose();
}
