namespace Frame;

/// <summary>A helper object that a module drives: frame updates and release.</summary>
public interface IComponent
{
    void Update(float delta);

    void Release();
}
