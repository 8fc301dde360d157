using Pellor.Engine;

namespace PellorFramework.Base;

/// <summary>Common base of every data asset of the framework.</summary>
public abstract class BaseSO : DataAsset
{
}
