namespace Chat;

/// <summary>One message said in the room: who said it, under which name, and when (UTC; shown in local time).</summary>
public sealed record ChatLogEntry(string Guid, string Name, string Text, DateTime Time);
