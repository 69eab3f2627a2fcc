namespace Tidewharf.Scripting;

/// <summary>Serves a call of a redirected host method in place of the method itself.</summary>
public delegate RedirectionResult RedirectionHandler(RedirectionCall call);
