namespace Fixtures;

/// <summary>
/// One content server root of a <see cref="ContentServer"/>: its own address and its own faults, so that a
/// client with several roots really falls over from one to the next. Bundle requests take the next queued
/// fault, or <see cref="Fault"/> when the queue is empty.
/// </summary>
public sealed class ContentRoot
{
    private readonly Queue<ContentFault> _queued = new();
    private readonly List<ContentRequest> _requests = new();
    private ContentFault _fault = ContentFault.None;

    internal ContentRoot(string name, string address)
    {
        Name = name;
        Address = address;
    }

    /// <summary>The path segment of the root on its server.</summary>
    public string Name { get; }

    /// <summary>The root's address, without a trailing "/".</summary>
    public string Address { get; }

    /// <summary>The answer to every bundle request once the queue is empty.</summary>
    public ContentFault Fault
    {
        get { lock (_queued) return _fault; }
        set { lock (_queued) _fault = value ?? ContentFault.None; }
    }

    /// <summary>Bundle requests that reached this root, in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Queues answers for the next bundle requests, one each.</summary>
    public void Enqueue(params ContentFault[] faults)
    {
        lock (_queued)
        {
            foreach (var fault in faults)
                _queued.Enqueue(fault);
        }
    }

    /// <summary>Forgets queued faults and recorded requests; <see cref="Fault"/> becomes none.</summary>
    public void Clear()
    {
        lock (_queued)
        {
            _queued.Clear();
            _fault = ContentFault.None;
        }
        lock (_requests) _requests.Clear();
    }

    internal ContentFault Take(ContentRequest request)
    {
        lock (_requests) _requests.Add(request);
        lock (_queued)
            return _queued.Count > 0 ? _queued.Dequeue() : _fault;
    }
}

/// <summary>A request as the content server saw it: path with query, and the Range header if any.</summary>
public sealed record ContentRequest(string PathAndQuery, string? Range);
