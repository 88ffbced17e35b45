using Zolvani.OfferService;

try
{
    var app = OfferServiceApp.Build(args);
    app.Run();
    return 0;
}
catch (OfferSettingsException ex)
{
    Console.Error.WriteLine($"Zolvani.OfferService: {ex.Message}");
    return 2;
}

/// <summary>The entry point, named so test hosts can start the service.</summary>
public partial class Program;
