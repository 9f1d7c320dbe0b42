namespace Engine;

/// <summary>Marks a type whose values are loaded assets: files refer to them by asset path, copies share them.</summary>
public interface IAsset;
