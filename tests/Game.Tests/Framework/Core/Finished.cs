namespace Brimvale.Game.Tests.Framework.Core;

/// <summary>Outcomes of tasks that must already have ended: fails loudly when one still waits.</summary>
internal static class Finished
{
    public static void Ok(Task task)
    {
        Assert.True(task.IsCompleted, "the task still waits");
        task.GetAwaiter().GetResult();
    }

    public static T Value<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task still waits");
        return task.GetAwaiter().GetResult();
    }
}
