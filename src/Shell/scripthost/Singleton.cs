namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// Base of plain single-instance objects, created on first use of <see cref="instance"/> from any thread. The
/// first test runs without the lock so later reads are lock-free; creation is guarded by a lock per type.
/// </summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;
    private static readonly object mutex = new();

    protected Singleton()
    {
    }

    /// <summary>The instance, created with <typeparamref name="T"/>'s parameterless constructor on first use. If that throws, the exception propagates and the next use tries again.</summary>
    public static T instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing is not null) return existing;
            lock (mutex)
            {
                existing = _instance;
                if (existing is null)
                {
                    existing = Construct();
                    Volatile.Write(ref _instance, existing);
                }
                return existing;
            }
        }
    }

    // new T() goes through reflection, which wraps what the constructor throws; callers see the constructor's own exception.
    private static T Construct()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
