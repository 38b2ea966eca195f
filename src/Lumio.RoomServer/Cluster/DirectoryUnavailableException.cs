namespace Lumio.RoomServer.Cluster;

/// <summary>The shared directory cannot be reached; masters refuse joins until it is back.</summary>
public sealed class DirectoryUnavailableException(string message, Exception inner) : Exception(message, inner);
