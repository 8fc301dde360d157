namespace Pellor.Engine;

/// <summary>
/// A value built from content (an inline record or a data asset) that checks itself once its
/// fields are set, for what only the content as a whole can tell (a scene named by path must be
/// in the scene list). A reason stops the load at the value, like any other fault of the file.
/// </summary>
public interface IContentCheck
{
    /// <summary>Null when the value fits <paramref name="content"/>; else what is wrong with it.</summary>
    string? CheckContent(ContentDatabase content);
}
