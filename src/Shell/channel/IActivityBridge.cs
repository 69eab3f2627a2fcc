namespace Tidewharf.Shell.Channel;

/// <summary>The running Android activity as the shell sees it: a method called by name, its result discarded.</summary>
public interface IActivityBridge
{
    void CallActivityMethod(string methodName, object[] param);
}
