namespace ZoHost.Bundler;

/// <summary>What to publish: the game's content folder, the player folder to make, and how to name its launcher.</summary>
public sealed record PublishOptions(string ContentDir, string OutDir, string? Version = null, string? GameName = null, string? PlayerProject = null);
