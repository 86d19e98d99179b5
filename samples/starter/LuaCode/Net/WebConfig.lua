-- Where the starter game finds its web server (notice, downloads). The default is the development
-- server's web side (tools/DevServer) on this machine; a player that started one itself hands its
-- address over through CS.Http.HttpServerSetting.
return {
  BaseUrl = "http://127.0.0.1:7302/",
  -- Downloads land here, under the data directory.
  DownloadFolder = "download",
}
