using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

public static class ScreenHelpers
{
    /// <summary>
    /// Makes <paramref name="contentRoot"/> hold exactly <paramref name="wantedCount"/> entries of one component
    /// type and fills <paramref name="slots"/> with them in child order: children already there are reused,
    /// missing ones are made from the template through the screen's widget provider (so they join its life
    /// cycle), surplus ones are removed or deactivated. A failed copy is logged and leaves no null in the list.
    /// </summary>
    public static void PopulateChildWidgets<TComponent>(Transform contentRoot, TComponent templateOrFirst, List<TComponent> slots, int wantedCount,
        IWidgetProvider widgetProvider, bool destroyIfMore, bool setActive, bool registerChildWidgets) where TComponent : Component
    {
        var childCount = contentRoot.ChildCount;
        if (wantedCount == 0 && childCount == 0) return;
        if (slots.Count == wantedCount && childCount >= wantedCount && wantedCount > 0) return;
        slots.Clear();
        foreach (var child in contentRoot.Children.ToArray())
        {
            var component = child.GameObject.GetComponent<TComponent>();
            if (component is null) continue;
            if (slots.Count < wantedCount)
            {
                child.GameObject.SetActive(setActive);
                slots.Add(component);
            }
            else if (destroyIfMore)
            {
                if (component is ScreenWidget widget) widgetProvider.DestroyWidget(widget, true);
                else child.GameObject.DestroySaveGO();
            }
            else child.GameObject.SetActive(false);
        }
        var missing = wantedCount - slots.Count;
        for (var i = 0; i < missing; i++)
        {
            TComponent? created;
            try { created = widgetProvider.InstantiateWidget(templateOrFirst, contentRoot, false, registerChildWidgets); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                created = null;
            }
            if (created.IsNullObject())
            {
                // The same template would fail again; the list stays short and says so below.
                Log.Error("Instantiate failed null object " + typeof(TComponent).Name + "!!!");
                break;
            }
            created!.GameObject.SetActive(setActive);
            slots.Add(created);
        }
        if (slots.Count != wantedCount)
            Log.Error("Broken list of child components. Probably not cleared List after destroy or reparent. " + typeof(TComponent).Name + "!!!");
    }
}
