namespace Tolvi.Engine.Async;

/// <summary>An operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        Result = result;
        Succeed();
    }

    /// <summary>Typed form of <see cref="AsyncOperation.Completed"/>.</summary>
    public void OnCompleted(Action<AsyncOperation<T>> callback) => Completed += _ => callback(this);

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation<T> FromResult(T result)
    {
        var operation = new AsyncOperation<T>();
        operation.Succeed(result);
        return operation;
    }
}
