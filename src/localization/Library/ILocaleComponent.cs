namespace Languages.Library;

/// <summary>Marker of every on-screen component that follows the current language.</summary>
public interface ILocaleComponent;
