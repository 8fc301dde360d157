namespace PellorFramework.Base;

/// <summary>A designer's note stored inline with its owner; no code reads it.</summary>
[Serializable]
public class Description
{
    /// <summary>The note, a few lines of text.</summary>
    public string Text = "";
}
