using Brimvale.Engine;

namespace Brimvale.Framework.Screens;

public abstract partial class ScreenHolder<TContext>
{
    [NonSerialized] protected readonly Queue<IScreenOperation> m_ScreenOperations = new(8);
    [NonSerialized] protected bool m_ProcessIsRunning;

    public bool IsCloseRunnerActive => m_ProcessIsRunning;

    public ICloseScreenOperation Close(ScreenSettingID id, bool fast)
    {
        CheckId(id, "Close");
        return CloseScreenOperation(id, fast);
    }

    public ICloseScreenOperation CloseUntil(ScreenSettingID id, bool fast)
    {
        CheckId(id, "CloseUntil");
        return CloseUntilScreenOperation(id, fast);
    }

    /// <summary>The screen's own answer; a screen that is not on the stack cannot be closed, so false.</summary>
    public async Task<bool> CanClose(ScreenSettingID id)
    {
        var (item, position) = GetScreenOnStack(id);
        if (item is null) return false;
        return await item.OnCanHideScreen(position == 0);
    }

    protected ICloseScreenOperation CloseScreenOperation(ScreenSettingID id, bool fast)
    {
        var operation = new CloseScreenOperation(World);
        operation.SetScreenId(id);
        return Enqueue(operation, fast);
    }

    protected ICloseScreenOperation CloseUntilScreenOperation(ScreenSettingID id, bool fast)
    {
        var operation = new CloseUntilScreenOperation(World);
        operation.SetScreenID(id);
        return Enqueue(operation, fast);
    }

    private ICloseScreenOperation Enqueue(ScreenCloseRequest operation, bool fast)
    {
        operation.SetType(fast);
        m_ScreenOperations.Enqueue(operation);
        ProcessOperationQueue().Forget();
        return operation;
    }

    /// <summary>
    /// The one runner: handles the queued requests in arrival order, one at a time. A request whose handling
    /// fails ends with that failure and the runner goes on with the next, so one broken screen never stalls
    /// every later close of the holder.
    /// </summary>
    protected async Task ProcessOperationQueue()
    {
        if (m_ProcessIsRunning) return;
        m_ProcessIsRunning = true;
        try
        {
            while (m_ScreenOperations.Count > 0)
            {
                var operation = m_ScreenOperations.Dequeue();
                try
                {
                    switch (operation)
                    {
                        case CloseScreenOperation close:
                            await ProcessCloseOperation(close);
                            close.SetDone();
                            break;
                        case CloseUntilScreenOperation closeUntil:
                            await ProcessCloseUntilOperation(closeUntil);
                            closeUntil.SetDone();
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    if (operation is ScreenCloseRequest request) request.SetFailed(e);
                }
            }
        }
        finally
        {
            m_ProcessIsRunning = false;
        }
    }

    protected async Task ProcessCloseOperation(CloseScreenOperation closeOperation)
    {
        var (item, position) = GetScreenOnStack(closeOperation.ScreenId);
        if (item is null) return;
        if (!closeOperation.FastClose && !await item.OnCanHideScreen(position == 0)) return;
        // The answer may have taken frames: close the screen where it is now.
        (item, position) = GetScreenOnStack(closeOperation.ScreenId);
        if (item is null) return;
        await CloseScreenInternal(position, item, closeOperation.FastClose);
    }

    protected async Task ProcessCloseUntilOperation(CloseUntilScreenOperation closeOperation)
    {
        var (_, position) = GetScreenOnStack(closeOperation.ScreenId);
        if (position < 1) return;
        if (closeOperation.FastClose)
        {
            for (var i = position - 1; i >= 0; i--)
                await CloseScreenInternal(i, GetScreenOnPosition(i)!, false);
        }
        else
        {
            for (var n = 0; n < position; n++)
                await CloseScreenInternal(0, GetTopScreenOnStack()!, false);
        }
    }

    /// <summary>
    /// Takes one screen off the stack. Whatever fails on the way, the screen ends off the stack, hidden and no
    /// longer closing, so the stack stays true and its waits end.
    /// </summary>
    protected async Task CloseScreenInternal(int screenPos, IScreenItem lastScreen, bool fastClose)
    {
        lastScreen.SetClosing(true);
        RemoveScreenOnStack(screenPos);
        var top = GetTopScreenOnStack();
        var topScreenId = top?.GetScreenId();
        var closedId = lastScreen.GetScreenId();
        try
        {
            lastScreen.BeforeHide(false, screenPos);
            SetScreenHideBefore(top is not null && top.IsTransparent());
            if (screenPos == 0 && top is not null) top.ShowInstant(true, 1, false, false);
            SetScreenTransparency();
            ProcessTransparency();
            if (screenPos != 0 || fastClose) lastScreen.HideInstant(false, screenPos);
            else
            {
                await lastScreen.HideAsync(screenPos);
                OnTopScreenChanged(closedId, topScreenId);
            }
        }
        catch
        {
            ForceOffStack(lastScreen, screenPos);
            try
            {
                SetScreenTransparency();
                ProcessTransparency();
            }
            catch (Exception e) { EngineLog.Exception(e); }
            lastScreen.SetClosing(false);
            throw;
        }
        lastScreen.SetClosing(false);
        OnScreenClosed(closedId, topScreenId);
    }

    /// <summary>Hides a screen whose hide failed; when its hooks fail again it is still marked off the stack.</summary>
    private static void ForceOffStack(IScreenItem item, int position)
    {
        try { if (item.IsInitialized()) item.HideInstant(false, position); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (item is ScreenItem<TContext> typed) typed.MarkOffStack();
    }
}
