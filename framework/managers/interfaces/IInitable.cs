namespace PellorFramework.Managers.Interfaces;

/// <summary>Something that sets itself up when asked, once or again at every scene start.</summary>
public interface IInitable
{
    void Initialize();
}
