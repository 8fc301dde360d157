namespace PellorFramework.Utility;

/// <summary>
/// A scene named by its path in the engine's scene list (folders, file name and extension). It can
/// be changed in place, so holders that must not share one keep copies (<see cref="Clone"/>).
/// Two references are equal only when they are the same object.
/// </summary>
[Serializable]
public class SceneReference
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

    /// <summary>The file name without folders and without its last extension.</summary>
    public string SceneName => string.IsNullOrEmpty(m_ScenePath) ? "" : Path.GetFileNameWithoutExtension(m_ScenePath);

    public bool IsEmpty => string.IsNullOrEmpty(m_ScenePath);

    public SceneReference Clone() => new(this);

    public override string ToString() => m_ScenePath ?? "";
}
