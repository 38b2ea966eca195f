namespace UI;

/// <summary>
/// A translation binding on a text's object: given a term, it shows the term's translation and
/// follows language changes.
/// </summary>
public interface ITermBinding
{
    void SetTerm(string term);
}
