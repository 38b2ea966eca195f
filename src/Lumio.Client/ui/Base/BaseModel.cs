namespace UI;

/// <summary>Base of the plain data objects that dialog controllers own.</summary>
public class BaseModel
{
}
