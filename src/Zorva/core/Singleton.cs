namespace Zorva;

/// <summary>A plain (not scene) object with one instance, made on first use.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    protected static T? m_instance;

    /// <summary>The instance; the first access constructs it and runs its <see cref="Init"/>.</summary>
    public static T instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next access makes a new one.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init()
    {
    }

    public abstract void Dispose();
}
