namespace Platform.DebugConsole;

/// <summary>How the debug console shows one property of an options object.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DebugOptionAttribute(string category, string displayName) : Attribute
{
    public string Category { get; } = category;
    public string DisplayName { get; } = displayName;
    public float Min { get; init; }
    public float Max { get; init; } = 1;
    public float Increment { get; init; } = 0.1f;
    public int SortPriority { get; init; }
}

/// <summary>A method of an options object the debug console offers as a button.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DebugActionAttribute(string category, string displayName) : Attribute
{
    public string Category { get; } = category;
    public string DisplayName { get; } = displayName;
    public int SortPriority { get; init; }
}
