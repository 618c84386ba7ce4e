namespace ZoHost.Engine.Tests.Content;

/// <summary>A component whose fields refer to assets of every kind, for template tests.</summary>
public sealed class ContentHolder : Component
{
    public Sprite? icon;
    public Texture2D? picture;
    public AudioClip? sound;
    public TextAsset? notes;
    public RuntimeAnimatorController? controller;
    public Font? font;
    public LocalizationTable? phrases;
    public int count;
    public GameObject? target;
    public EngineObject? anything;
}
