namespace Lumio.Client;

/// <summary>A service of the client that the root creates by name, updates each frame and releases.</summary>
public interface IModule
{
    string GetModuleName();
    void Init(string name);
    void Release();
    void Update(float delta);
}
