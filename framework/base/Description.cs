namespace PellorFramework.Base;

/// <summary>A designer's note stored inline with its owner; no code reads it.</summary>
[Serializable]
public class Description
{
    [TextArea(5, 10)]
    public string Text = "";
}
