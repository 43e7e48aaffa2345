namespace Kavarix.Server.Storage;

public static class StorageSetup
{
    public static WebApplicationBuilder AddKavarixStorage(this WebApplicationBuilder builder, Hosting.DataDirectory dataDirectory) => builder;
}
