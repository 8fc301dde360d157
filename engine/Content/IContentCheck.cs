namespace Pellor.Engine;

/// <summary>
/// Something built from content that checks itself once the file that builds it has set its
/// fields: a component (its designer fields, the parts of its entity and the templates it names),
/// a data asset or an inline record (what only the content as a whole can tell: a scene named by
/// path must be in the scene list). A fault stops the load at the value, like any other fault of
/// the file, so broken wiring is refused at start instead of being met in play.
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheckContext check);
}
