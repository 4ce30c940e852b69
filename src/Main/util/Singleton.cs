namespace Main;

/// <summary>Lazily created single instance per type; first read must come from one thread.</summary>
public class Singleton<T> where T : new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new T();
            }
            return instance;
        }
    }
}
