using Skyfling.Platform.Core;

namespace Skyfling.Platform.Storage;

public static class EngineStorage
{
    extension(Engine engine)
    {
        /// <summary>The engine's stored settings; in memory until a host attaches the ones of a data folder.</summary>
        public StoredSettings Settings
        {
            get => engine.Service(StoredSettings.InMemory);
            set => engine.SetService(value);
        }
    }
}
