/// <summary>What the game keeps on the engine between scene loads.</summary>
public static class EngineProgress
{
    extension(Engine engine)
    {
        /// <summary>The player's progress and sound settings (progress.json beside the settings); in memory until the host attaches a stored one.</summary>
        public ProgressStore Progress
        {
            get => engine.Service(ProgressStore.InMemory);
            set => engine.SetService(value);
        }

        /// <summary>
        /// Not saved: which screen the next load of the game scene opens with ("title", "levels"), set by
        /// whoever starts the load; the shell reads and clears it. Null plays the level at once.
        /// </summary>
        public string? OpenAtNextLoad
        {
            get => engine.Service(() => new NextScreen()).Name;
            set => engine.Service(() => new NextScreen()).Name = value;
        }
    }

    private sealed class NextScreen
    {
        public string? Name;
    }
}
