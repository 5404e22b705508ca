using Fernwick.Engine;
using Fernwick.Scripting;

// The HTTP request with its handlers, form and multipart sections.
[assembly: LuaBind(typeof(WebRequest))]
[assembly: LuaBind(typeof(WebRequestOperation))]
[assembly: LuaBind(typeof(WebRequestResult))]
[assembly: LuaBind(typeof(DownloadHandler))]
[assembly: LuaBind(typeof(DownloadHandlerBuffer))]
[assembly: LuaBind(typeof(DownloadHandlerTexture))]
[assembly: LuaBind(typeof(DownloadHandlerAssetBundle))]
[assembly: LuaBind(typeof(DownloadHandlerFile))]
[assembly: LuaBind(typeof(UploadHandler))]
[assembly: LuaBind(typeof(UploadHandlerRaw))]
[assembly: LuaBind(typeof(WebForm))]
[assembly: LuaBind(typeof(MultipartFormDataSection))]
[assembly: LuaBind(typeof(MultipartFormFileSection))]
