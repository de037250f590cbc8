// quicflood accepts QUIC connections at the QUIC library's default settings and, on the first stream of each,
// sends data as fast as the client takes it while reading whatever the client sends, until the client goes.
// It makes a self-signed certificate for 127.0.0.1 and writes it to -cert-out for the client to trust. It
// prints "listening <address>" once ready.
package main

import (
	"context"
	"crypto/ecdsa"
	"crypto/elliptic"
	"crypto/rand"
	"crypto/tls"
	"crypto/x509"
	"crypto/x509/pkix"
	"encoding/pem"
	"flag"
	"fmt"
	"io"
	"log"
	"math/big"
	"net"
	"os"
	"time"

	"github.com/lucas-clemente/quic-go"
)

func selfSigned(certOut string) tls.Certificate {
	key, err := ecdsa.GenerateKey(elliptic.P256(), rand.Reader)
	if err != nil {
		log.Fatalf("key: %v", err)
	}
	now := time.Now()
	template := &x509.Certificate{
		SerialNumber:          big.NewInt(now.UnixNano()),
		Subject:               pkix.Name{CommonName: "127.0.0.1"},
		NotBefore:             now.Add(-time.Hour),
		NotAfter:              now.Add(24 * time.Hour),
		IPAddresses:           []net.IP{net.ParseIP("127.0.0.1")},
		KeyUsage:              x509.KeyUsageDigitalSignature | x509.KeyUsageCertSign,
		ExtKeyUsage:           []x509.ExtKeyUsage{x509.ExtKeyUsageServerAuth},
		BasicConstraintsValid: true,
		IsCA:                  true,
	}
	der, err := x509.CreateCertificate(rand.Reader, template, template, &key.PublicKey, key)
	if err != nil {
		log.Fatalf("certificate: %v", err)
	}
	certPEM := pem.EncodeToMemory(&pem.Block{Type: "CERTIFICATE", Bytes: der})
	if err := os.WriteFile(certOut, certPEM, 0o644); err != nil {
		log.Fatalf("write %s: %v", certOut, err)
	}
	keyDER, err := x509.MarshalECPrivateKey(key)
	if err != nil {
		log.Fatalf("key: %v", err)
	}
	pair, err := tls.X509KeyPair(certPEM, pem.EncodeToMemory(&pem.Block{Type: "EC PRIVATE KEY", Bytes: keyDER}))
	if err != nil {
		log.Fatalf("key pair: %v", err)
	}
	return pair
}

func flood(conn quic.Connection) {
	defer conn.CloseWithError(0, "flood ended")
	stream, err := conn.AcceptStream(context.Background())
	if err != nil {
		return
	}
	go io.Copy(io.Discard, stream)
	chunk := make([]byte, 8192)
	for i := range chunk {
		chunk[i] = 0x5A
	}
	for {
		if _, err := stream.Write(chunk); err != nil {
			return
		}
	}
}

func main() {
	listen := flag.String("listen", "127.0.0.1:0", "UDP address to accept QUIC connections on")
	certOut := flag.String("cert-out", "", "file the self-signed certificate is written to")
	alpn := flag.String("alpn", "qornet/1", "application protocol the clients must ask for")
	flag.Parse()
	if *certOut == "" {
		fmt.Fprintln(os.Stderr, "quicflood: -cert-out is required")
		os.Exit(2)
	}
	tlsConfig := &tls.Config{Certificates: []tls.Certificate{selfSigned(*certOut)}, NextProtos: []string{*alpn}}
	udp, err := net.ListenPacket("udp", *listen)
	if err != nil {
		log.Fatalf("listen %s: %v", *listen, err)
	}
	listener, err := quic.Listen(udp, tlsConfig, nil)
	if err != nil {
		log.Fatalf("serve: %v", err)
	}
	fmt.Printf("listening %s\n", udp.LocalAddr())
	os.Stdout.Sync()
	for {
		conn, err := listener.Accept(context.Background())
		if err != nil {
			log.Fatalf("accept: %v", err)
		}
		go flood(conn)
	}
}
