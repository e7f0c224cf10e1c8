using Brimvale.Kit.Core;

namespace Brimvale.Kit.Board;

/// <summary>The service that reads the rules file once at start-up and hands it to every kit component.</summary>
public class GameConfigLoader
{
    public const string ResourcePath = "game_configuration";

    private GameConfiguration? m_GameConfig;

    public void Initialize()
    {
        m_GameConfig = FileUtils.LoadJsonFile<GameConfiguration>(KitSerialization.CreateSerializer(), ResourcePath);
        if (m_GameConfig.CoinParamC == 0)
            Brimvale.Engine.EngineLog.Error($"{ResourcePath}: CoinParamC is 0, level-up coin rewards will be 0!!!");
    }

    public void DeInitialize() { }
    public void OnStart() { }
    public void OnFinish() { }

    public GameConfiguration? Get() => m_GameConfig;
}
