using Brimvale.Framework.Core;
using Brimvale.Kit.Core;

namespace Brimvale.Kit.Board;

/// <summary>The service that reads the rules file once at start-up and hands it to every kit component.</summary>
public class GameConfigLoader : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public const string ResourcePath = "game_configuration";

    private GameConfiguration? m_GameConfig;

    public void Initialize(IContext context)
    {
        m_GameConfig = FileUtils.LoadJsonFile<GameConfiguration>(context.World, KitSerialization.CreateSerializer(), ResourcePath);
        // A number outside its range stops the start, naming the file and the field.
        if (RulesFileCheck.Check(m_GameConfig) is [var (field, problem), ..])
            throw new Brimvale.Engine.ContentException(ResourcePath + ".json", null, field, problem);
        // The coin curve divides by it; the curve answers 0 coins rather than crash, but the file needs mending.
        if (m_GameConfig.CoinParamC == 0) Log.Error($"{ResourcePath}: CoinParamC is 0, level-up coin rewards will be 0!!!");
    }

    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }

    public GameConfiguration? Get() => m_GameConfig;

    /// <summary>The rules, for those that cannot play without them: read at initialisation, so missing only before it.</summary>
    public GameConfiguration Rules => m_GameConfig ?? throw new InvalidOperationException($"The rules file {ResourcePath}.json has not been read yet");

    /// <summary>Hands over rules that were read elsewhere (tools, tests).</summary>
    internal void Use(GameConfiguration config) => m_GameConfig = config;
}
