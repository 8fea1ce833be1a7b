namespace NetLib;

/// <summary>Finished requests of one kind, kept for reuse, and how many were ever made. Network thread only.</summary>
internal sealed class RequestPool<T>(Func<T> create) where T : BaseRequest
{
    private readonly SlistQueue<BaseRequest> _free = new();

    public int Created { get; private set; }

    public int Pooled { get; private set; }

    public T Take()
    {
        if (_free.IsEmpty)
        {
            Created++;
            return create();
        }
        Pooled--;
        return (T)_free.PopHead(1);
    }

    public void Return(T request)
    {
        request.Clear();
        _free.PushHead(request);
        Pooled++;
    }
}
