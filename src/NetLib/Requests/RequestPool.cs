namespace NetLib;

/// <summary>Finished requests of one kind, kept for reuse, and how many were ever made. Network thread only.</summary>
internal sealed class RequestPool<T>(Func<T> create) where T : BaseRequest
{
    private readonly SlistQueue<BaseRequest> _free = new();

    public int Created { get; private set; }

    public int Pooled { get; private set; }

    /// <summary>The most requests out of the pool at one time: running ones and ones whose steps still unwind.</summary>
    public int PeakInUse { get; private set; }

    public T Take()
    {
        T request;
        if (_free.IsEmpty)
        {
            Created++;
            request = create();
        }
        else
        {
            Pooled--;
            request = (T)_free.PopHead(1);
        }
        PeakInUse = Math.Max(PeakInUse, Created - Pooled);
        return request;
    }

    public void Return(T request)
    {
        request.Clear();
        _free.PushHead(request);
        Pooled++;
    }
}
