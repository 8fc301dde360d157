using PellorFramework.Base;

namespace PellorFramework.Managers.Interfaces;

/// <summary>A data asset that sets part of the game up when the root manager initialises it.</summary>
public abstract class BaseManager : BaseSO, IInitable
{
    public abstract void Initialize();
}
