using Pellor.Engine;

namespace PellorFramework.Utility;

/// <summary>
/// A scene named by its path in the engine's scene list (folders, file name and extension). It can
/// be changed in place, so holders that must not share one keep copies (<see cref="Clone"/>).
/// Two references are equal only when they are the same object.
/// </summary>
[Serializable]
public class SceneReference : IContentCheck
{
    private string? m_ScenePath = "";

    public SceneReference()
    {
        m_ScenePath = "";
    }

    public SceneReference(string scenePath)
    {
        m_ScenePath = "";
        m_ScenePath = scenePath;
    }

    public SceneReference(SceneReference other)
    {
        m_ScenePath = "";
        m_ScenePath = other.m_ScenePath;
    }

    public string? ScenePath
    {
        get => m_ScenePath;
        set => m_ScenePath = value;
    }

    /// <summary>
    /// The file name without folders and without its extension. A scene file's extension is
    /// ".scene.json" as a whole, so the name matches the one the scene list gives the scene.
    /// </summary>
    public string SceneName
    {
        get
        {
            if (string.IsNullOrEmpty(m_ScenePath)) return "";
            if (m_ScenePath.EndsWith(SceneFileExtension, StringComparison.Ordinal))
                return Path.GetFileName(m_ScenePath)[..^SceneFileExtension.Length];
            return Path.GetFileNameWithoutExtension(m_ScenePath);
        }
    }

    private const string SceneFileExtension = ".scene.json";

    public bool IsEmpty => string.IsNullOrEmpty(m_ScenePath);

    public SceneReference Clone() => new(this);

    public override string ToString() => m_ScenePath ?? "";

    /// <summary>Authored content may leave a reference empty, but a scene it names must be listed.</summary>
    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        if (!IsEmpty && check.Content.SceneList.Find(m_ScenePath!) == null)
            check.Fail($"the scene '{m_ScenePath}' is not in the scene list ({check.Content.SceneList.Describe()})");
    }
}
