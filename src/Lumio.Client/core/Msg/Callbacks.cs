namespace Msg;

/// <summary>Handler of one bus message. Equal handlers (same target and method) register once.</summary>
public delegate void EventListenerDeletate(MsgParam para);

/// <summary>Receiver of a loaded resource or a new instance; none when nothing could be made.</summary>
public delegate void EngineObjCallback(object? obj);

/// <summary>Receiver of an integer handle, such as an avatar's instance id.</summary>
public delegate void HandleCallback(int handle);
