namespace Assets.Source.Utilities;

/// <summary>A component that listens to an event while it is enabled.</summary>
public interface IMessaging
{
    /// <summary>Attaches the component's handler; called when it is enabled.</summary>
    void subscribe();

    /// <summary>Detaches the handler; called when it is disabled.</summary>
    void unsubscribe();
}
