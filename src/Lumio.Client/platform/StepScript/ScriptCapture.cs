namespace Platform.StepScript;

/// <summary>Writes a PNG of the window to a path; reports null when written, else why not.</summary>
public delegate void ScriptCapture(string path, Action<string?> done);
