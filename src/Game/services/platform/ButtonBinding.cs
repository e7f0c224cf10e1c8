using Brimvale.Engine.UI;

namespace Brimvale.Services.Platform;

public static class ButtonBinding
{
    /// <summary>Makes <paramref name="action"/> the button's one code listener (authored calls stay).</summary>
    public static void BindOnly(this Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
