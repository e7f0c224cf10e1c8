namespace Brimvale.Framework.Core;

/// <summary>
/// A named channel of the message bus, known to the bus only by a deterministic hash of its name, so
/// channels made separately from one name reach the same subscribers.
/// </summary>
public class Channel
{
    private readonly int m_Hash;

    public Channel(string id) => m_Hash = GetDeterministicHashCode(id);

    /// <summary>Stable across runs and processes, unlike the string hash of the runtime.</summary>
    public static int GetDeterministicHashCode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        unchecked
        {
            var h1 = 352654597;
            var h2 = h1;
            for (var i = 0; i < str.Length; i += 2)
            {
                h1 = (h1 * 33) ^ str[i];
                if (i == str.Length - 1) break;
                h2 = (h2 * 33) ^ str[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    public override bool Equals(object? obj) => obj is Channel other && other.m_Hash == m_Hash;

    public override int GetHashCode() => m_Hash;
}

/// <summary>A channel of notifications without data.</summary>
public class MessageChannel : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName) : base(channelName) => m_ChannelName = channelName;

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose notifications carry a value.</summary>
public class MessageChannel<T> : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName) : base(channelName) => m_ChannelName = channelName;

    public override string ToString() => m_ChannelName;
}
