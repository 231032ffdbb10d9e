// Stands in for a generated module whose runtime class does not implement IRuntime.
namespace Languages.Generated;

public sealed class LanguageRuntime;
