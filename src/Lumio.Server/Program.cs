Console.Error.WriteLine("lumio-server: the services are not assembled yet");
return 1;
