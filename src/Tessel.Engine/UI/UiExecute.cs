using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>Finds and calls event handler components on UI elements.</summary>
public static class UiExecute
{
    [ThreadStatic]
    static Stack<List<Component>>? pool;

    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> component of <paramref name="o"/>.</summary>
    public static bool Execute<T>(SceneObject? o, Action<T> call)
        where T : class => Execute<T, Action<T>>(o, call, static (h, c) => c(h));

    /// <summary>As <see cref="Execute{T}"/>, passing <paramref name="arg"/> so callers can use static lambdas (no allocation).</summary>
    public static bool Execute<T, TArg>(SceneObject? o, TArg arg, Action<T, TArg> call)
        where T : class
    {
        if (o == null || !o.IsAlive || !o.ActiveInHierarchy)
        {
            return false;
        }

        pool ??= new();
        var list = pool.Count > 0 ? pool.Pop() : [];
        var components = o.Components;
        for (int cIndex = 0; cIndex < components.Count; cIndex++)
        {
            var c = components[cIndex];
            if (c is T)
            {
                list.Add(c);
            }
        }

        bool any = false;
        try
        {
            foreach (var c in list)
            {
                if (c.IsActiveAndEnabled && c is T h)
                {
                    any = true;
                    call(h, arg);
                }
            }
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }

        return any;
    }

    /// <summary>The first object from <paramref name="start"/> up through its parents with an enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int cIndex = 0; cIndex < components.Count; cIndex++)
            {
                var c = components[cIndex];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Calls the handlers of the first object up the hierarchy that has any; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call)
        where T : class
    {
        var target = GetHandler<T>(start);
        return Execute(target, call) ? target : null;
    }

    public static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject? start, TArg arg, Action<T, TArg> call)
        where T : class
    {
        var target = GetHandler<T>(start);
        return Execute(target, arg, call) ? target : null;
    }
}
